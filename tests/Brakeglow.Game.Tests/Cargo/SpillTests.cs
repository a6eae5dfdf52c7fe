using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Tests.Cargo;

/// <summary>
/// What the driving costs, with the real physics on a test road: careful braking costs nothing, and an item is
/// counted lost only once it has left the case.
/// </summary>
public class SpillTests
{
    /// <summary>The kinds of the first levels: wood, brick, banana, shoes.</summary>
    public static TheoryData<int> FirstKinds() => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(FirstKinds))]
    public void A_stop_from_50_kmh_on_a_straight_spills_nothing(int kind)
    {
        using var rig = SpillRig.Start(SpillRig.Road(600), kind: kind);
        Assert.Equal(100, rig.Loaded);
        rig.StopFrom(50f);
        Assert.True(rig.Lost == 0, $"{rig.Lost} lost: {string.Join("; ", rig.Losses)}");
    }

    [Fact]
    public void An_item_is_counted_lost_only_once_it_is_out_of_the_case()
    {
        // A hard course: a bump and a sharp bend taken at top speed, then a full stop.
        using var rig = SpillRig.Start(SpillRig.Road(350, """{ "kind": "bump", "distance": 300, "height": 0.3 }""",
            (p, step) => Bend(p, step, 35f, 90f)), kind: 9);
        var c = rig.Truck.currentCase!;
        var inside = c.Transform.GetChild(1).GameObject.GetComponent<BoxCollider>()!;
        var half = inside.Size * 0.5f;
        var counted = new List<Vector3>();
        var seen = new HashSet<GameObject>();
        EventManager.riseNegativeMoney.Subscribe(() =>
        {
            foreach (var child in c.Transform.GetChild(2).Children)
                if (child.GameObject.Tag == Tags.Untagged && seen.Add(child.GameObject))
                    counted.Add(inside.Transform.InverseTransformPoint(child.Position) - inside.Center);
        });
        rig.Hold();
        rig.Until(() => rig.Truck.Transform.Position.X > 80f, 60f);
        rig.Lift();
        rig.Until(() => rig.Kmh < 0.5f, 20f);
        rig.World.Advance(3f);
        Assert.NotEmpty(counted);
        // Out over a wall (beside, ahead of or behind the case), or under its floor: never within it.
        foreach (var p in counted)
            Assert.True(MathF.Abs(p.X) > half.X || MathF.Abs(p.Z) > half.Z || p.Y < -half.Y, $"counted lost inside the case at {p}");
    }

    /// <summary>
    /// A truck rolled over at speed spills its load onto the road and onto itself: the counter reads the items
    /// still in the case all the while, never the items that were loaded.
    /// </summary>
    [Theory]
    [InlineData(0, 6f)]
    [InlineData(2, -6f)]
    public void After_a_rollover_the_counter_reads_what_is_still_in_the_case(int kind, float roll)
    {
        using var rig = SpillRig.Start(SpillRig.Road(600), kind: kind);
        var cargo = rig.World.Find<Brakeglow.Game.Cargo.Cargo>();
        var caseBody = rig.Truck.currentCase!;
        rig.Hold();
        rig.Until(() => rig.Kmh >= 40f, 30f);
        var body = rig.Truck.GetComponent<Rigidbody>()!;
        body.AngularVelocity = rig.Truck.Transform.Forward * roll;
        body.Velocity += Vector3.UnitY * 2f;
        rig.Lift();
        var misread = new List<string>();
        float lowest = 1f;
        for (int f = 0; f < 30 * 5; f++)
        {
            rig.World.Frames(1);
            lowest = MathF.Min(lowest, Vector3.Dot(rig.Truck.Transform.Up, Vector3.UnitY));
            if (f < 15 || f % 5 != 0) continue;
            int carried = cargo.Transform.Children.Count(c => c.GameObject.Tag == Tags.Item && InCase(caseBody.Transform, c.Position));
            // An item on its way out may take a frame to be counted.
            if (Math.Abs(rig.Fountain.total - carried) > 1) misread.Add($"{f / 30f:0.0} s: the counter reads {rig.Fountain.total} with {carried} in the case");
        }
        Assert.True(lowest < 0f, "the truck did not roll over");
        Assert.True(rig.Lost > 0, "nothing spilt");
        Assert.True(misread.Count == 0, string.Join("; ", misread.Take(5)));
    }

    /// <summary>Within the case's inside, a little wider; above its open top only while it is upright.</summary>
    private static bool InCase(Transform caseTransform, Vector3 point)
    {
        var box = caseTransform.GetChild(1).GameObject.GetComponent<BoxCollider>()!;
        var local = box.Transform.InverseTransformPoint(point) - box.Center;
        var half = box.Size * 0.5f + new Vector3(0.3f);
        float top = Vector3.Dot(caseTransform.Up, Vector3.UnitY) >= 0.5f ? float.PositiveInfinity : half.Y;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z && local.Y >= -half.Y && local.Y <= top;
    }

    internal static IEnumerable<Vector3> Bend(Vector3 from, float step, float radius, float degrees)
    {
        float heading = 0;
        var at = from;
        int n = Math.Max(1, (int)(radius * degrees * MathF.PI / 180f / step));
        float turn = degrees * MathF.PI / 180f / n;
        for (int i = 0; i < n; i++)
        {
            heading += turn;
            at += new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * step;
            yield return at;
        }
    }
}
