using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Physics;

/// <summary>
/// Settles most trigger overlaps without the narrow phase. A trigger is nearly always a box, and what enters it
/// is either well inside (a case's load in its inside box) or well clear on one of the box's axes: the other
/// shape's bounding sphere, from its bounding box at the present pose, decides those; only a shape near the
/// box's faces goes to the exact test.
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

    /// <summary>1: <paramref name="other"/> lies inside the box <paramref name="box"/>; 0: clear of it; -1: not settled (or no box).</summary>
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
        other.CalculateBoundingBox(ob.Orientation, ob.Position, out JBoundingBox bounds);
        var centre = (bounds.Min + bounds.Max) * 0.5f;
        float r = (bounds.Max - bounds.Min).Length() * 0.5f;
        // The sphere's centre in the box's own frame: body frame first, then the shape's placement in it.
        var local = JVector.ConjugatedTransform(centre - body.Position, body.Orientation);
        if (transformed) local = JVector.TransposedTransform(local - translation, rotation);
        float dx = MathF.Abs(local.X), dy = MathF.Abs(local.Y), dz = MathF.Abs(local.Z);
        if (dx - r > half.X + Margin || dy - r > half.Y + Margin || dz - r > half.Z + Margin) return 0;
        if (dx + r < half.X - Margin && dy + r < half.Y - Margin && dz + r < half.Z - Margin) return 1;
        return -1;
    }
}
