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

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>; triggers are skipped.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return false;
    }

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> collide.</summary>
    public bool GetCollision(int a, int b) => true;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) { }
}
