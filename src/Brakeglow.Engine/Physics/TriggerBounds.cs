using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Physics;

/// <summary>
/// Settles most trigger overlaps without the narrow phase. A trigger is nearly always a box, and what touches it
/// mostly either reaches well inside (a case's load in its inside box: the shape's centre is in the box) or stays
/// well clear beyond one of the box's faces (the shape's bounding sphere is); only the rest goes to the exact test.
/// </summary>
internal static class TriggerBounds
{
    // Well clear of the exact test's tolerance either way.
    private const float Margin = 0.01f;

    /// <summary>Whether the shapes overlap; <paramref name="aIsTrigger"/> says which one to take as the box first.</summary>
    public static bool Overlap(RigidBodyShape a, RigidBodyShape b, bool aIsTrigger)
    {
        int k = aIsTrigger ? Classify(a, b) : -1;
        if (k < 0) k = Classify(b, a);
        if (k < 0 && !aIsTrigger) k = Classify(a, b);
        if (k >= 0) return k == 1;
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ja.Orientation, jb.Orientation, ja.Position, jb.Position);
    }

    /// <summary>1: <paramref name="other"/> reaches well into the box <paramref name="box"/>; 0: clear of it; -1: not settled (or no box).</summary>
    public static int Classify(RigidBodyShape box, RigidBodyShape other)
    {
        JVector half;
        JVector translation = JVector.Zero;
        JMatrix rotation = JMatrix.Identity;
        bool transformed = false;
        switch (box)
        {
            case ColliderBoxShape b:
                half = b.Size * 0.5f;
                break;
            case ColliderTransformedShape { OriginalShape: BoxShape inner } t:
                half = inner.Size * 0.5f;
                translation = t.Translation;
                rotation = t.Transformation;
                transformed = true;
                break;
            default:
                return -1;
        }
        var body = box.RigidBody;
        var ob = other.RigidBody;
        // A point of a convex shape (its centre) well inside the box: they overlap.
        other.GetCenter(out var centreInBody);
        var inside = ToBox(JVector.Transform(centreInBody, ob.Orientation) + ob.Position, body, translation, rotation, transformed);
        if (MathF.Abs(inside.X) < half.X - Margin && MathF.Abs(inside.Y) < half.Y - Margin && MathF.Abs(inside.Z) < half.Z - Margin) return 1;
        // The shape's bounding sphere (around its bounding box at the present pose) wholly beyond one of the box's faces: clear.
        other.CalculateBoundingBox(ob.Orientation, ob.Position, out JBoundingBox bounds);
        float r = (bounds.Max - bounds.Min).Length() * 0.5f;
        var local = ToBox((bounds.Min + bounds.Max) * 0.5f, body, translation, rotation, transformed);
        if (MathF.Abs(local.X) - r > half.X + Margin || MathF.Abs(local.Y) - r > half.Y + Margin || MathF.Abs(local.Z) - r > half.Z + Margin) return 0;
        return -1;
    }

    // A world point in the box's own frame: body frame first, then the shape's placement in it.
    private static JVector ToBox(in JVector point, RigidBody body, in JVector translation, in JMatrix rotation, bool transformed)
    {
        var local = JVector.ConjugatedTransform(point - body.Position, body.Orientation);
        return transformed ? JVector.TransposedTransform(local - translation, rotation) : local;
    }
}
