using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Camera;

/// <summary>Keeps its object at a fixed offset from the truck (no rotation, no smoothing).</summary>
public sealed class FollowPlayer : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0, -285, 0);

    protected override void Start() => target = FindWithTag("Car")?.Transform;

    protected override void Update()
    {
        // Without a truck in the scene there is nothing to follow.
        if (target == null || target.IsDestroyed) return;
        Transform.Position = target.Position + offset;
    }
}
