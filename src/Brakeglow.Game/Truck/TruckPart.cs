using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Truck;

/// <summary>
/// On a part of the truck with a body of its own (a cargo case): its collisions are the truck's, so a
/// hazard that strikes the case counts as a hit on the truck.
/// </summary>
public sealed class TruckPart : Behaviour
{
    private TruckController? truck;

    protected override void OnCollisionEnter(Collision collision)
    {
        truck ??= GetComponentInParent<TruckController>();
        truck?.Hit(collision.Collider);
    }
}
