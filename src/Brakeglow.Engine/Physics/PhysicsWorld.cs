using System.Numerics;

namespace Brakeglow.Engine;

/// <summary>The rigid-body world of a runtime (over Jitter2, which no other folder sees).</summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    /// <summary>Advances the world by one fixed step and delivers trigger and collision calls.</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>Number of bodies in the world (for the run report).</summary>
    public int BodyCount => 0;
}
