namespace Brakeglow.Engine;

/// <summary>Base of all colliders. Trigger colliders report enter and exit instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Surface friction and bounciness; null for the world default.</summary>
    public PhysicMaterial? Material { get; set; }
    /// <summary>The body this collider belongs to (its own object's or the nearest parent's).</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}

/// <summary>What a collision call reports about the other side.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public System.Numerics.Vector3 RelativeVelocity { get; init; }
    public System.Numerics.Vector3 ContactPoint { get; init; }
}
