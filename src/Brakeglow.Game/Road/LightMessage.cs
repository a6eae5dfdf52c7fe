namespace Brakeglow.Game.Road;

/// <summary>A junction's trigger zone: red while a traffic car is inside, and the listed cars on the road honk.</summary>
public sealed class LightMessage : Behaviour
{
    public TrafficLight trafficLight = null!;
    public TrafficAI[] cars = System.Array.Empty<TrafficAI>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!RoadTags.Is(other, Tags.AiCar)) return;
        trafficLight?.SetRed();
        foreach (var car in cars)
            if (car != null && car.IsActiveAndEnabled) car.RandomSound();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (RoadTags.Is(other, Tags.AiCar)) trafficLight?.SetGreen();
    }
}
