/*
 * Turns queued component changes into physics bodies and shapes. Flush drains the queues in a
 * fixed order: colliders first, because ProcessCollider marks the bodies that Rebuild then
 * remakes, and wheels and hinges after the bodies they hang on. A collider ends up as a shape of
 * the nearest body above it, as a static body of its own, or as nothing. Rebuild recomputes a
 * body's shapes, centre of mass, mass and pose together, since each depends on the one before.
 * Both routes record their shapes in shapeOwners, keyed by shape id.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakeglow.Engine.Physics;

/// <summary>The world's side of component changes: bodies, colliders and materials built or rebuilt before each step and query.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Brings the world up to date with the components (before each step and each query).</summary>
    private void Flush()
    {
        if (dirtyColliders.Count > 0)
        {
            for (int i = 0; i < dirtyColliders.Count; i++)
            {
                var c = dirtyColliders[i];
                c.Queued = false;
                ProcessCollider(c);
            }
            dirtyColliders.Clear();
        }
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++) Rebuild(dirtyBodies[i]);
            dirtyBodies.Clear();
        }
        if (pendingWheels.Count > 0) AttachWheels();
        if (pendingHinges.Count > 0) CreateHinges();
        if (removedRecords.Count > 0) DropPairs();
        if (bodyOrderDirty)
        {
            // List.Sort is not stable, so the Id tie-break is what makes the order repeatable:
            // (depth 1, id 7), (0, 9), (1, 3) becomes ids 9, 3, 7.
            bodies.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Id.CompareTo(b.Id));
            bodyOrderDirty = false;
            ReserveContacts();
        }
    }

    /// <summary>
    /// Finds where the collider belongs now, compares that with its present record, and leaves any
    /// work on a body's shapes to that body's Rebuild.
    /// </summary>
    private void ProcessCollider(Collider c)
    {
        var rec = c.Record;
        bool want = !c.IsDestroyed && c.Enabled && c.GameObject.LiveState;
        BodyState? owner = null;
        if (want)
        {
            for (var t = c.Transform; t != null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb != null) { owner = rb.State; break; }
            }
            // A triangle mesh cannot move: it stays static under a body.
            if (c is MeshCollider { Convex: false }) owner = null;
        }
        if (rec != null)
        {
            if (rec.Body != null)
            {
                // The old body is marked even when the collider leaves it, because its Rebuild is
                // what drops the stale record.
                MarkBody(rec.Body);
                if (rec.Body == owner) return;
            }
            else
            {
                // A static record has a physics body to itself, so any change discards it whole
                // and CreateStatic starts afresh.
                DropRecord(rec);
                statics.Remove(rec);
                world.Remove(rec.J);
                rec = null;
            }
        }
        if (!want) return;
        if (owner != null) MarkBody(owner);
        else CreateStatic(c);
    }

    private void CreateStatic(Collider c)
    {
        var rec = new ColliderRecord(c);
        // Zero means not yet numbered; once given, the number outlives rebuilds, so contact pairs
        // keep their key.
        if (c.PairId == 0) c.PairId = nextColliderId++;
        var j = world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        // Only one of a contact's two bodies is Body1, so this test keeps the same contact from
        // being handled from both sides.
        j.BeginCollide += a => { if (a.Body1 == j) OnBeginCollide(a); };
        j.EndCollide += a => { if (a.Body1 == j) OnEndCollide(a); };
        var t = c.Transform;
        j.Position = t.Position.ToJ();
        j.Orientation = t.Rotation.ToJ();
        rec.J = j;
        rec.IsTrigger = c.IsTrigger;
        rec.TransformVersion = t.Version;
        rec.Scale = t.LossyScale;
        // The body sits at the collider's own position and rotation, so the shapes need no offset;
        // only scale is built into them.
        ShapeFactory.Build(rec, Vector3.Zero, Quaternion.Identity, rec.Scale, rec.Shapes, out _);
        ApplyMaterial(j, c);
        foreach (var s in rec.Shapes) { j.AddShape(s, MassInertiaUpdateMode.Preserve); shapeOwners[s.ShapeId] = rec; }
        c.Record = rec;
        statics.Add(rec);
    }

    private static void ApplyMaterial(RigidBody j, Collider c)
    {
        // Without a material the body's present friction and restitution stay as they are.
        if (c.Material == null) return;
        j.Friction = c.Material.DynamicFriction;
        j.Restitution = c.Material.Bounciness;
    }

    /// <summary>
    /// Scratch lists shared by all rebuilds and cleared in each, so a Rebuild must not start inside
    /// another's use of them.
    /// </summary>
    private readonly List<Collider> gather = new();
    private readonly List<(ColliderRecord Rec, Vector3 Offset, Quaternion Rot, Vector3 Scale)> rebuildRecords = new();

    /// <summary>
    /// Works in two passes: the first measures volumes to find the centre of mass, the second
    /// builds the real shapes around that centre.
    /// </summary>
    private void Rebuild(BodyState s)
    {
        s.Dirty = false;
        if (s.Removed) return;
        gather.Clear();
        Gather(s.Rb.GameObject, true, gather);

        foreach (var rec in s.Colliders)
            if (!gather.Contains(rec.Collider)) DropRecord(rec);
        // The old ids leave the map before the record lists are cleared below, since those lists
        // are the only source of the ids here.
        foreach (var rec in s.Colliders)
            foreach (var sh in rec.Shapes) shapeOwners.Remove(sh.ShapeId);
        s.J.ClearShapes(MassInertiaUpdateMode.Preserve);
        s.Colliders.Clear();

        var t = s.Rb.Transform;
        var bodyPos = t.Position;
        var bodyRot = t.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        s.Scale = t.LossyScale;

        // Solid volume centre, for the automatic centre of mass.
        float volume = 0;
        Vector3 moment = Vector3.Zero;
        var records = rebuildRecords;
        records.Clear();
        foreach (var c in gather)
        {
            // A collider that stays on this body keeps its record; one that comes from elsewhere
            // gets a new one.
            var rec = c.Record is { } old && old.Body == s ? old : new ColliderRecord(c);
            rec.Shapes.Clear();
            rec.Body = s;
            rec.J = s.J;
            rec.IsTrigger = c.IsTrigger;
            if (c.PairId == 0) c.PairId = nextColliderId++;
            c.Record = rec;
            var ct = c.Transform;
            // Position in the body's rotated but unscaled frame: with the body at (10, 0, 0)
            // turned 90 degrees about Y, a collider at (12, 0, 0) gets the offset (0, 0, 2).
            var offset = Vector3.Transform(ct.Position - bodyPos, inv);
            var rot = Quaternion.Normalize(inv * ct.Rotation);
            float v = ShapeFactory.Build(rec, offset, rot, ct.LossyScale, null, out var centre);
            // Triggers carry no weight. Volumes of 1 at x = 0 and 3 at x = 4 give a moment of 12
            // over 4, a centre at x = 3.
            if (!c.IsTrigger && v > 0) { volume += v; moment += centre * v; }
            records.Add((rec, offset, rot, ct.LossyScale));
            s.Colliders.Add(rec);
        }

        // A requested centre wins, then the volume-weighted one; with no solid volume it is the
        // object's origin.
        var com = s.Rb.CenterOfMassSet ? s.Rb.RequestedCenterOfMass : volume > 0 ? moment / volume : Vector3.Zero;
        bool comMoved = s.Com != com;
        s.Com = com;

        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0;
        foreach (var (rec, offset, rot, scale) in records)
        {
            // Shapes are placed relative to the centre of mass, which is the physics body's
            // origin.
            ShapeFactory.Build(rec, offset - com, rot, scale, rec.Shapes, out _);
            foreach (var sh in rec.Shapes)
            {
                s.J.AddShape(sh, MassInertiaUpdateMode.Preserve);
                shapeOwners[sh.ShapeId] = rec;
                if (rec.IsTrigger) continue;
                sh.CalculateMassInertia(out var ii, out _, out var m);
                inertia += ii;
                shapeMass += m;
            }
        }
        // Friction is held per body, not per shape, so the first gathered collider decides it for
        // all.
        if (records.Count > 0) ApplyMaterial(s.J, records[0].Rec.Collider);

        float mass = s.Rb.Mass;
        if (shapeMass > 1e-9f)
        {
            // Shape masses only set the proportions: shapes totalling 8 on a 1200 kg body have
            // their inertia scaled by 150.
            inertia = JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
            s.J.SetMassInertia(inertia, mass);
        }
        else
        {
            // With no solid shape to measure, the body gets an equal inertia about every axis, 120
            // for a mass of 1200, so that it can still turn.
            float i = 0.1f * mass;
            s.J.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, i), mass);
        }

        s.J.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        s.J.Orientation = bodyRot.ToJ();
        // Notes the transform versions this pose was taken from, so later changes can be told
        // apart from it.
        s.TransformVersion = t.Version;
        s.OwnVersion = t.OwnVersion;
        s.J.SetActivationState(true);
        foreach (var w in s.Wheels) w.MountLocal = MountLocal(s, w);
        // The physics joints hold their anchors relative to the centre of mass: joints on a body whose
        // centre moved are made again at the present pose.
        if (comMoved)
            foreach (var h in s.Hinges.ToArray()) RebuildHinge(h.Joint);
    }

    private static void Gather(GameObject go, bool root, List<Collider> into)
    {
        // A child with its own body, or one not live, ends the walk for its whole branch; the root
        // is exempt because it holds the body being rebuilt.
        if (!root && (!go.LiveState || go.GetComponent<Rigidbody>() != null)) return;
        foreach (var comp in go.ComponentList)
            if (comp is Collider c && !c.IsDestroyed && c.Enabled && !(c is MeshCollider { Convex: false })) into.Add(c);
        var children = go.Transform.Children;
        // Depth first after the object's own colliders, so those come ahead of the children's and
        // supply the body's material.
        for (int i = 0; i < children.Count; i++) Gather(children[i].GameObject, false, into);
    }
}
