using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>
/// Keeps a lowering arm out of the truck: while the barrier's "Down" clip plays, the arm follows it only as far as
/// it stays clear of the truck's box; it holds there and finishes lowering at the clip's pace once the truck has gone.
/// Raising is never held back.
/// </summary>
public sealed class ArmClearance : Behaviour
{
    public Animator animator = null!;
    public Transform pivot = null!;
    /// <summary>The pivot's Z angle, in degrees, when the arm stands up; down is 0.</summary>
    public float upAngle;
    /// <summary>Seconds the clips take to swing the arm all the way.</summary>
    public float swingSeconds = 1.2f;

    private float shown = 1f;
    private MeshRenderer[] arm = [];
    private Transform? truck;
    private MeshRenderer[] truckRenderers = [];

    /// <summary>How far up the arm stands now: 1 up, 0 down.</summary>
    public float Raised => shown;

    protected override void Start()
    {
        arm = pivot.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray();
    }

    protected override void LateUpdate()
    {
        if (animator == null || pivot == null) return;
        float wanted = Wanted();
        if (wanted >= shown) shown = wanted;
        else
        {
            float step = Time.DeltaTime / MathF.Max(swingSeconds, 1e-3f);
            float next = MathF.Max(wanted, shown - step);
            if (!Hits(next)) shown = next;
        }
        pivot.LocalEulerAngles = new Vector3(0, 0, upAngle * shown);
    }

    private float Wanted()
    {
        float t = Math.Clamp(animator.NormalizedTime, 0f, 1f);
        return animator.CurrentState switch
        {
            TrainController.DownState => 1f - t,
            TrainController.UpState => t,
            _ => shown,
        };
    }

    /// <summary>True when the arm at <paramref name="raised"/> would reach into the truck's box.</summary>
    public bool Hits(float raised)
    {
        if (!TruckBox(out var toTruck, out var min, out var max)) return false;
        var keep = pivot.LocalRotation;
        pivot.LocalEulerAngles = new Vector3(0, 0, upAngle * raised);
        bool hit = false;
        foreach (var r in arm)
        {
            if (r.Mesh == null || !r.GameObject.IsLive) continue;
            if (BoxReaches(r.Transform.LocalToWorldMatrix * toTruck, r.Mesh.BoundsMin, r.Mesh.BoundsMax, min, max)) { hit = true; break; }
        }
        pivot.LocalRotation = keep;
        return hit;
    }

    /// <summary>True when a mesh box, carried by <paramref name="toBox"/>, overlaps the axis-aligned box (separating axes).</summary>
    public static bool BoxReaches(Matrix4x4 toBox, Vector3 lo, Vector3 hi, Vector3 min, Vector3 max)
    {
        var half = (hi - lo) * 0.5f;
        var centre = Vector3.Transform((lo + hi) * 0.5f, toBox) - (min + max) * 0.5f;
        var other = (max - min) * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[3];
        axes[0] = Vector3.TransformNormal(Vector3.UnitX, toBox) * half.X;
        axes[1] = Vector3.TransformNormal(Vector3.UnitY, toBox) * half.Y;
        axes[2] = Vector3.TransformNormal(Vector3.UnitZ, toBox) * half.Z;
        Span<Vector3> test = stackalloc Vector3[15];
        test[0] = Vector3.UnitX; test[1] = Vector3.UnitY; test[2] = Vector3.UnitZ;
        for (int i = 0; i < 3; i++)
        {
            test[3 + i] = axes[i];
            for (int j = 0; j < 3; j++) test[6 + i * 3 + j] = Vector3.Cross(axes[i], test[j]);
        }
        foreach (var axis in test)
        {
            if (axis.LengthSquared() < 1e-12f) continue;
            var l = Vector3.Normalize(axis);
            float ra = MathF.Abs(Vector3.Dot(axes[0], l)) + MathF.Abs(Vector3.Dot(axes[1], l)) + MathF.Abs(Vector3.Dot(axes[2], l));
            float rb = other.X * MathF.Abs(l.X) + other.Y * MathF.Abs(l.Y) + other.Z * MathF.Abs(l.Z);
            if (MathF.Abs(Vector3.Dot(centre, l)) > ra + rb + Margin) return false;
        }
        return true;
    }

    /// <summary>The arm stops this far short of the truck.</summary>
    private const float Margin = 0.02f;

    private bool TruckBox(out Matrix4x4 toTruck, out Vector3 min, out Vector3 max)
    {
        toTruck = default; min = default; max = default;
        var body = EventManager.selectedTruck.Ask();
        if (body == null || !body.GameObject.IsLive) return false;
        if (body.Transform != truck)
        {
            truck = body.Transform;
            truckRenderers = truck.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray();
        }
        return RendererBox.Local(truck, truckRenderers, out toTruck, out min, out max);
    }
}
