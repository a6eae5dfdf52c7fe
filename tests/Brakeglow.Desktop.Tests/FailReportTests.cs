using System.Numerics;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;
using Brakeglow.Game.Truck;

namespace Brakeglow.Desktop.Tests;

/// <summary>
/// Each way a run fails reaches the run report's level entry: the cause (the load lost, stuck, a fail
/// trigger) and what hit the truck last when a hit came within five seconds before, beside the old reason.
/// </summary>
public sealed class FailReportTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brakeglow-fail-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("fail-trigger", null, 0f, "none")]
    [InlineData("fail-trigger", ObstacleKind.Door, 0f, ObstacleKind.Door)]
    [InlineData("fail-trigger", ObstacleKind.Train, 6f, "none")]
    [InlineData("stuck", null, 0f, "none")]
    [InlineData("stuck", ObstacleKind.Car, 0f, ObstacleKind.Car)]
    [InlineData("load-lost", ObstacleKind.Pendulum, 0f, ObstacleKind.Pendulum)]
    [InlineData("load-lost", null, 0f, "none")]
    public void The_level_entry_names_the_cause_and_the_last_hit(string cause, string? hitBy, float hitAgo, string lastHit)
    {
        using var session = TempRun.Headless(dir, dir, new[] { "--scene", "Level 1", "--autoplay", "hold", "--levels", "1", "--seconds", "90" }, _ => null);
        var rt = session.Runtime;
        TruckController? truck = null;
        RunUntil(session, () => (truck = rt.FindObjectOfType<TruckController>()) is { gameStarted: true, truckRigidBody: { } b } && b.Velocity.Length() > 4f);
        var body = truck!.truckRigidBody!;

        if (hitBy != null)
        {
            // A light part of a hazard of that kind right in the truck's way: it drives into it and shoves it aside.
            var block = new GameObject("Block") { Tag = Tags.Obstacle };
            ObstacleKind.Mark(block, hitBy);
            block.Transform.Position = body.Position + body.Transform.Forward * 7f + Vector3.UnitY;
            var light = block.AddComponent<Rigidbody>();
            light.Mass = 20f;
            light.UseGravity = false;
            block.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            rt.AddToActiveScene(block);
            RunUntil(session, () => truck.lastHitKind != null, seconds: 4);
            Assert.Equal(hitBy, truck.lastHitKind);
            // Longer ago than five seconds, a hit is not what ended the run.
            for (int frame = 0; frame < hitAgo * 30; frame++) session.Frame(1f / 30f);
        }

        switch (cause)
        {
            case "fail-trigger":
                // Off the road: into the nearest catch volume beside it.
                var side = rt.FindGameObjectsWithTag(Tags.Fail).Where(g => g.GetComponent<BoxCollider>() != null)
                    .MinBy(g => Vector3.Distance(g.Transform.Position, body.Position))!;
                body.Transform.Position = side.Transform.Position;
                break;
            case "stuck":
                // Jammed: the throttle still held, the truck does not move.
                body.IsKinematic = true;
                body.Velocity = Vector3.Zero;
                break;
            default:
                // Every item leaves the case, as the loss volumes count them.
                int aboard = rt.FindObjectOfType<Fountain>()!.total;
                for (int i = 0; i < aboard; i++) EventManager.riseNegativeMoney.Raise();
                break;
        }
        RunUntil(session, () => session.Finished, seconds: 20);

        var level = session.BuildReport().Levels.First(l => l.Scene == "Level 1");
        Assert.Equal("failed", level.Outcome);
        Assert.Equal(cause, level.Extra["failCause"]?.ToString());
        Assert.Equal(lastHit, level.Extra["lastHit"]?.ToString());
        Assert.StartsWith(cause.Replace("-", " ").Replace("load lost", "items lost"), level.Extra["failReason"]?.ToString());
    }

    private static void RunUntil(GameSession session, Func<bool> done, float seconds = 40)
    {
        for (int frame = 0; !done(); frame++)
        {
            Assert.True(frame < seconds * 30, "the run did not get there");
            session.Frame(1f / 30f);
        }
    }
}
