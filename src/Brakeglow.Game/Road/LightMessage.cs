using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>
/// A junction's trigger zone: red while any traffic car is inside, and the listed cars on the road honk as it
/// turns red. Green comes back only when the last car has left.
/// </summary>
public sealed class LightMessage : Behaviour
{
    public TrafficLight trafficLight = null!;
    public TrafficAI[] cars = System.Array.Empty<TrafficAI>();

    // By collider, so a car built from several shapes stays inside until its last shape has left, and a
    // repeated enter or an exit never seen entering changes nothing. A car switched off or destroyed
    // inside the zone leaves it like any other: the physics world reports the exit when it drops the shape.
    private readonly HashSet<Collider> inside = new();

    /// <summary>How many traffic cars are in the zone now.</summary>
    public int CarsInside
    {
        get
        {
            if (inside.Count <= 1) return inside.Count;
            var owners = new HashSet<GameObject>();
            foreach (var c in inside) owners.Add(c.AttachedRigidbody?.GameObject ?? c.GameObject);
            return owners.Count;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!RoadTags.Is(other, Tags.AiCar)) return;
        bool wasEmpty = inside.Count == 0;
        if (!inside.Add(other) || !wasEmpty) return;
        trafficLight?.SetRed();
        foreach (var car in cars)
            if (car != null && car.IsActiveAndEnabled) car.RandomSound();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (inside.Remove(other) && inside.Count == 0) trafficLight?.SetGreen();
    }

    // A zone whose object is switched off hears no exits; switched on again, it hears an enter for every car
    // still inside. (A disabled behaviour still hears its triggers, so it keeps its count.)
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) inside.Clear();
    }
}
