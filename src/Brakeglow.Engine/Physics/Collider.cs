using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Physics;

/// <summary>
/// Base of all colliders. A collider on an object with a <see cref="Rigidbody"/>, or on a child of one
/// that has no body of its own, is a shape of that body; otherwise it is static. Trigger colliders
/// report enter and exit instead of colliding. Shape settings changed while live take effect at the next step.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private bool enabled = true;
    private PhysicMaterial? material;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; Changed(); } }

    /// <summary>A disabled collider has no shape in the world.</summary>
    public bool Enabled { get => enabled; set { if (enabled == value) return; enabled = value; Changed(); } }

    /// <summary>Surface friction and bounciness; null for the world default.</summary>
    public PhysicMaterial? Material { get => material; set { material = value; Changed(); } }

    /// <summary>The body this collider belongs to (its own object's or the nearest parent's).</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The world's record of this collider's shapes while it is in the world.</summary>
    internal ColliderRecord? Record { get; set; }

    /// <summary>Stable per-world number used to key contact pairs.</summary>
    internal int PairId { get; set; }

    internal bool Queued { get; set; }

    /// <summary>Marks the shapes for rebuilding at the next step.</summary>
    protected void Changed()
    {
        if (IsAttached && GameObject.LiveState && Runtime != null) Runtime.Physics.MarkCollider(this);
    }

    protected internal override void OnEngineActivate() => Runtime!.Physics.MarkCollider(this);
    protected internal override void OnEngineDeactivate() => Runtime?.Physics.MarkCollider(this);
}

/// <summary>
/// What a collision call reports about the other side. The instance is reused between calls:
/// read what you need during the call, do not keep it.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public System.Numerics.Vector3 RelativeVelocity { get; internal set; }
    public System.Numerics.Vector3 ContactPoint { get; internal set; }
}
