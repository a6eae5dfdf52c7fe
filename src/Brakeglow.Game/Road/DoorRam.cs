using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>
/// A trigger just before a door's leaves. A truck that reaches it while the gap between the sliding leaves
/// is still too narrow rams the door: the leaves tear off their runners and swing forward on their outer
/// edges, heavy enough that the blow jolts the truck and throws cargo, but the truck drives on rather than
/// standing against a shut door.
/// </summary>
public sealed class DoorRam : Behaviour
{
    /// <summary>Half the widest truck, with room: a gap narrower than twice this is rammed.</summary>
    public const float ClearHalfWidth = 1.6f;
    /// <summary>How far a torn-off leaf swings either way on its edge (degrees).</summary>
    public const float SwingLimit = 100f;
    /// <summary>Where a torn-off leaf comes to rest, swung forward (degrees).</summary>
    public const float OpenAngle = 85f;
    /// <summary>The spring's natural rate (radians per second): a torn leaf stands open about a second after the blow.</summary>
    public const float OpenRate = 3f;

    public GameObject door = null!;
    /// <summary>The door's two leaves, each with a kinematic body that the door's animator slides.</summary>
    public Rigidbody[] leaves = Array.Empty<Rigidbody>();
    /// <summary>A leaf's width (half the door's span): its inner edge stands this far in from its outer edge.</summary>
    public float leafWidth;
    public float leafMass = 3000f;
    /// <summary>How far in from a leaf's outer edge it swings (its solid part ends there).</summary>
    public float pivotInset;
    public bool rammed;

    /// <summary>The opening between the leaves' inner edges (metres).</summary>
    public float Gap
    {
        get
        {
            float gap = float.PositiveInfinity;
            foreach (var leaf in leaves)
                gap = MathF.Min(gap, MathF.Abs(leaf.Transform.LocalPosition.X) - leafWidth * 0.5f);
            return float.IsPositiveInfinity(gap) ? gap : gap * 2f;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (rammed || !RoadTags.Is(other, Tags.Car) || Gap >= ClearHalfWidth * 2f) return;
        Ram();
    }

    /// <summary>Tears the leaves off their runners: the animator lets go of them and each swings on its outer edge.</summary>
    public void Ram()
    {
        if (rammed) return;
        rammed = true;
        var animator = door?.GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        foreach (var leaf in leaves)
        {
            float side = MathF.Sign(leaf.Transform.LocalPosition.X);
            if (side == 0) side = 1f;
            leaf.Mass = leafMass;
            leaf.IsKinematic = false;
            // The axis points so that a positive angle swings the leaf's inner edge forward, the way the truck pushes.
            var hinge = leaf.GameObject.AddComponent<HingeJoint>();
            hinge.Anchor = new Vector3(side * (leafWidth * 0.5f - pivotInset), 0, 0);
            hinge.Axis = new Vector3(0, side, 0);
            hinge.UseLimits = true;
            hinge.Limits = new JointLimits { min = -SwingLimit, max = SwingLimit };
            // A spring swings the torn leaf on to stand open beside the road, instead of back across it.
            float inertia = leafMass * leafWidth * leafWidth / 3f;
            hinge.UseSpring = true;
            hinge.Spring = new JointSpring { spring = inertia * OpenRate * OpenRate, damper = 1.4f * inertia * OpenRate, targetPosition = OpenAngle };
        }
    }
}
