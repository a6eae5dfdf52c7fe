using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Truck;

/// <summary>A solid body thrown at each part of the real truck, with the real physics: a hazard's hit on any part is a hit.</summary>
public class TruckHitTests
{
    public enum Part { Cab, Case, Wheel }

    /// <summary>A 0.6 m box tagged <paramref name="tag"/> flying sideways at the part from 3 m off the truck's left side.</summary>
    private static (int Hits, int Sounds) Throw(Part part, string tag)
    {
        using var world = GameWorld.InMemory();
        world.Load("Level 1");
        world.Advance(1f);
        var truck = world.Find<TruckController>();
        Assert.True(truck.IsWaiting);
        var t = truck.Transform;
        Vector3 target = part switch
        {
            Part.Cab => CabCentre(t),
            Part.Case => truck.currentCase!.Transform.TransformPoint(new Vector3(0, 0.6f, 0)),
            // Below the chassis: the box meets only the wheels.
            _ => t.Find("Wheel RL")!.Position - new Vector3(0, 0.15f, 0),
        };
        var left = -t.Right;
        var box = new GameObject("Thrown") { Tag = tag };
        box.Transform.Position = target + left * 3f;
        box.AddComponent<BoxCollider>().Size = new Vector3(part == Part.Wheel ? 0.4f : 0.6f);
        var body = box.AddComponent<Rigidbody>();
        body.Mass = 200f;
        body.UseGravity = false;
        world.Runtime.AddToActiveScene(box);
        int hits = 0, sounds = 0;
        EventManager.obstacleCollision.Subscribe(() => hits++);
        EventManager.playSound.Subscribe(s => { if (s == SoundNames.Hit) sounds++; });
        for (int i = 0; i < 30; i++)
        {
            if (i < 10) body.Velocity = -left * 12f;
            world.Frames(1);
        }
        return (hits, sounds);
    }

    private static Vector3 CabCentre(Transform truck)
    {
        var body = truck.Find("Body")!;
        return body.TransformPoint(body.GameObject.GetComponent<BoxCollider>()!.Center);
    }

    [Theory]
    [InlineData(Part.Cab, Tags.Obstacle)]
    [InlineData(Part.Case, Tags.Obstacle)]
    [InlineData(Part.Case, Tags.AiCar)]
    [InlineData(Part.Wheel, Tags.Obstacle)]
    [InlineData(Part.Wheel, Tags.AiCar)]
    public void A_hazard_striking_any_part_of_the_truck_is_one_hit_with_one_sound(Part part, string tag)
    {
        var (hits, sounds) = Throw(part, tag);
        Assert.Equal(1, hits);
        Assert.Equal(1, sounds);
    }

    [Theory]
    [InlineData(Part.Case)]
    [InlineData(Part.Wheel)]
    public void Something_untagged_striking_the_truck_is_no_hit(Part part) => Assert.Equal(0, Throw(part, Tags.Untagged).Hits);
}
