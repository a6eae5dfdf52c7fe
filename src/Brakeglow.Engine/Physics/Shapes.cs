using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Physics;

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    ColliderRecord Record { get; }
}

internal static class ColliderShapes
{
    /// <summary>
    /// The collider record of one of our shapes, or null for any other proxy. The same answer as a cast to
    /// <see cref="IColliderShape"/>, but by exact type tests of the sealed shape classes, the common ones first:
    /// the broad phase asks for every overlapping pair on every step, where an interface cast costs more.
    /// </summary>
    public static ColliderRecord? RecordOf(object proxy) => proxy switch
    {
        ColliderTransformedShape t => t.Record,
        ColliderBoxShape b => b.Record,
        ColliderTriangleShape tr => tr.Record,
        ColliderSphereShape sp => sp.Record,
        ColliderCapsuleShape c => c.Record,
        _ => null,
    };
}

internal sealed class ColliderBoxShape(ColliderRecord record, JVector size) : BoxShape(size), IColliderShape
{
    public ColliderRecord Record { get; } = record;
}

internal sealed class ColliderSphereShape(ColliderRecord record, float radius) : SphereShape(radius), IColliderShape
{
    public ColliderRecord Record { get; } = record;
}

internal sealed class ColliderCapsuleShape(ColliderRecord record, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public ColliderRecord Record { get; } = record;
}

internal sealed class ColliderTransformedShape(ColliderRecord record, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public ColliderRecord Record { get; } = record;
}

internal sealed class ColliderTriangleShape(ColliderRecord record, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public ColliderRecord Record { get; } = record;
}

/// <summary>The world's record of one collider: its shapes and the body that carries them.</summary>
internal sealed class ColliderRecord
{
    public ColliderRecord(Collider collider) => Collider = collider;

    public readonly Collider Collider;
    /// <summary>
    /// The ids of these shapes are the keys `Rebuild` removes from `shapeOwners`, so the list must
    /// match what was registered until that is done.
    /// </summary>
    public readonly List<RigidBodyShape> Shapes = new();
    /// <summary>The engine body, or null for a static collider.</summary>
    public BodyState? Body;
    /// <summary>The physics body holding the shapes (the engine body's, or the static collider's own).</summary>
    public RigidBody J = null!;
    public bool IsTrigger;
    /// <summary>
    /// For static colliders: `SyncFromTransforms` compares it with the transform's version to spot
    /// a move.
    /// </summary>
    public int TransformVersion;
    /// <summary>
    /// The scale baked into a static's shapes. A move only shifts the body, but a different scale
    /// means building the shapes again.
    /// </summary>
    public Vector3 Scale;

    public int Layer => Collider.GameObject.Layer;
}

/// <summary>Makes physics shapes for colliders.</summary>
internal static class ShapeFactory
{
    /// <summary>
    /// Floor for box edges, radii and capsule cylinder lengths: a 1 × 0 × 1 box becomes 1 × 0.005 ×
    /// 1 and keeps a volume above zero.
    /// </summary>
    private const float MinExtent = 0.005f;

    /// <summary>
    /// Adds to <paramref name="into"/> the shapes of <paramref name="c"/> placed at <paramref name="offset"/> and
    /// <paramref name="rotation"/> in the body frame; returns the solid volume and its centre (body frame) for mass.
    /// With no <paramref name="into"/> it only measures: no shape is made.
    /// </summary>
    public static float Build(ColliderRecord rec, Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape>? into, out Vector3 centre)
    {
        var c = rec.Collider;
        var abs = Vector3.Abs(scale);
        centre = offset;
        switch (c)
        {
            case BoxCollider box:
            {
                var size = Vector3.Max(box.Size * abs, new Vector3(MinExtent));
                var ctr = offset + Vector3.Transform(box.Center * scale, rotation);
                centre = ctr;
                if (into != null)
                    into.Add(Placed(ctr, rotation) ? new ColliderTransformedShape(rec, new BoxShape(size.ToJ()), ctr.ToJ(), rotation.ToJMatrix()) : new ColliderBoxShape(rec, size.ToJ()));
                return size.X * size.Y * size.Z;
            }
            case SphereCollider sphere:
            {
                float r = MathF.Max(sphere.Radius * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)), MinExtent);
                var ctr = offset + Vector3.Transform(sphere.Center * scale, rotation);
                centre = ctr;
                if (into != null)
                    into.Add(Placed(ctr, rotation) ? new ColliderTransformedShape(rec, new SphereShape(r), ctr.ToJ(), rotation.ToJMatrix()) : new ColliderSphereShape(rec, r));
                return 4f / 3f * MathF.PI * r * r * r;
            }
            case CapsuleCollider capsule:
            {
                float r = MathF.Max(capsule.Radius * MathF.Max(abs.X, abs.Z), MinExtent);
                float len = MathF.Max(capsule.Height * abs.Y - 2 * r, MinExtent);
                var ctr = offset + Vector3.Transform(capsule.Center * scale, rotation);
                centre = ctr;
                if (into != null)
                    into.Add(Placed(ctr, rotation) ? new ColliderTransformedShape(rec, new CapsuleShape(r, len), ctr.ToJ(), rotation.ToJMatrix()) : new ColliderCapsuleShape(rec, r, len));
                return MathF.PI * r * r * (len + 4f / 3f * r);
            }
            case MeshCollider { Mesh: { } mesh } mc:
            {
                var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset);
                if (into == null)
                {
                    if (!mc.Convex) return 0f;
                    var extent = (mesh.BoundsMax - mesh.BoundsMin) * abs;
                    centre = Vector3.Transform(mesh.BoundsCenter, m);
                    return MathF.Max(extent.X * extent.Y * extent.Z, 1e-6f);
                }
                var verts = new JVector[mesh.Vertices.Length];
                for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(mesh.Vertices[i], m).ToJ();
                if (mc.Convex)
                {
                    var tris = new JTriangle[mesh.Indices.Length / 3];
                    for (int i = 0; i < tris.Length; i++)
                        tris[i] = new JTriangle(verts[mesh.Indices[3 * i]], verts[mesh.Indices[3 * i + 1]], verts[mesh.Indices[3 * i + 2]]);
                    var hull = new ConvexHullShape(tris);
                    into.Add(new ColliderTransformedShape(rec, hull, JVector.Zero, JMatrix.Identity));
                    var size = (mesh.BoundsMax - mesh.BoundsMin) * abs;
                    centre = Vector3.Transform(mesh.BoundsCenter, m);
                    return MathF.Max(size.X * size.Y * size.Z, 1e-6f);
                }
                var tmesh = new TriangleMesh(verts, mesh.Indices);
                for (int i = 0; i < tmesh.Indices.Length; i++) into.Add(new ColliderTriangleShape(rec, tmesh, i));
                return 0f;
            }
            default:
                return 0f;
        }
    }

    // A shape off the body's centre or turned on it sits in a transformed shape; one at the centre, unturned, is our own directly.
    private static bool Placed(Vector3 ctr, Quaternion rotation) => !(MathF.Abs(rotation.W) > 0.99999f && ctr.LengthSquared() < 1e-10f);
}
