using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>A trigger before a door: the first time the truck enters, the door's animator gets "OpenDoor".</summary>
public sealed class OpenDoor : Behaviour
{
    public const string OpenTrigger = "OpenDoor";

    public GameObject door = null!;
    public bool once;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!RoadTags.Is(other, Tags.Car) || once) return;
        once = true;
        door?.GetComponent<Animator>()?.SetTrigger(OpenTrigger);
    }
}
