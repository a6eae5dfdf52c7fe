using System.Numerics;

namespace Brakeglow.Engine;

/// <summary>A rigid body (filled in by the physics module).</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public Vector3 CenterOfMass { get; set; }
}
