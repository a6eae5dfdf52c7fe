using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Truck;

/// <summary>How hard the truck ran into something, and what that does to the load in its case.</summary>
public class CargoJoltTests
{
    [Theory]
    // head-on into something standing ahead at full speed
    [InlineData(25f, 0f, 0f, 0f, 10f, 25f)]
    // the same thing beside the truck as it drives past: no closing at all
    [InlineData(25f, 0f, 0f, 3f, 0f, 0f)]
    // a weight swinging into the side of a truck that crawls past
    [InlineData(2f, -8f, 0f, 3f, 0f, 8f)]
    // something ahead that moves away faster than the truck
    [InlineData(10f, 0f, 15f, 0f, 10f, 0f)]
    public void The_closing_speed_is_along_the_line_between_truck_and_thing(float truckSpeed, float otherVx, float otherVz, float toX, float toZ, float expected) =>
        Assert.Equal(expected, CargoJolt.Closing(new Vector3(0, 0, truckSpeed), new Vector3(otherVx, 0, otherVz), new Vector3(toX, 1.5f, toZ)), 3);

    [Theory]
    [InlineData(10f, false)]
    [InlineData(CargoJolt.Threshold, false)]
    [InlineData(25f, true)]
    public void A_blow_above_the_careful_speed_tosses_the_carried_items_up_and_nothing_else(float closing, bool tosses)
    {
        var holder = new GameObject("Holder");
        var items = Enumerable.Range(0, 4).Select(i => Child(holder, Tags.Item)).ToList();
        var lost = Child(holder, Tags.Untagged);
        int tossed = CargoJolt.Throw(holder.Transform, Vector3.UnitY, Vector3.UnitX, closing);
        Assert.Equal(tosses ? 4 : 0, tossed);
        foreach (var item in items)
            Assert.Equal(tosses ? CargoJolt.Toss(closing) : 0f, item.Velocity.Y, 4);
        Assert.Equal(Vector3.Zero, lost.Velocity);
        if (tosses)
        {
            // Some go left, some right, so the load spills over either wall.
            Assert.Contains(items, i => i.Velocity.X > 0);
            Assert.Contains(items, i => i.Velocity.X < 0);
        }
    }

    private static Rigidbody Child(GameObject holder, string tag)
    {
        var go = holder.AddChild("Item");
        go.Tag = tag;
        return go.AddComponent<Rigidbody>();
    }
}
