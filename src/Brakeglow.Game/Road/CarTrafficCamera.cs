using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>A camera cue: the first time the truck enters, the camera turns towards crossing traffic or back to its default look.</summary>
public sealed class CarTrafficCamera : Behaviour
{
    public bool lookLeft;
    public bool defaultTrigger;
    public bool trigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!RoadTags.Is(other, Tags.Car) || trigger) return;
        trigger = true;
        if (defaultTrigger) EventManager.lookDefault.Raise();
        else EventManager.lookCarTraffic.Raise(lookLeft);
    }
}
