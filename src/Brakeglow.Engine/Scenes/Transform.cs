/*
 * Keeps an object's local position, rotation and scale together with its place in the parent-child
 * tree, and derives world values from them. Setters write only local values; those that take world
 * values first convert them through the parent. They then call MarkDirty, which flags the whole
 * subtree through MarkWorldDirty. Reading a world value calls UpdateWorld, which pulls from the
 * parent and so refreshes stale ancestors first. Code that reads the cached world fields directly
 * must therefore call UpdateWorld beforehand.
 */
using System.Numerics;

namespace Brakeglow.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with cached world values.
/// Every object has exactly one. Changes mark the subtree dirty; world values are recomputed on read.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    /// <summary>
    /// Guards the three cached fields below. It starts true so that the first read computes them.
    /// </summary>
    private bool worldDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped whenever this transform's world pose may have changed (own or an ancestor's change).</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when this transform's own values or parent are set, not when only an ancestor moves.</summary>
    public int OwnVersion { get; private set; }

    internal Transform() { }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, not a snapshot, so reparenting a child while enumerating it breaks
    /// the enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    /// <summary>
    /// Reorders without marking anything dirty, since sibling order has no effect on the pose. A
    /// transform without a parent ignores the call.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // The clamp runs after the removal, so Count covers only the other siblings. Among three
        // siblings it is 2 here, and int.MaxValue becomes 2, the last place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing keeps the stored rotation at unit length as products of rotations accumulate
        // rounding error.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="MathUtil.Euler(float,float,float)"/>).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            // UpdateWorld composes world = parent * local, so the local rotation is the parent's
            // inverse times the world value, in that order.
            localRotation = parent == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Product of the scales up the chain (exact only without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: world = local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The same values as setting Position then Rotation, with one pass over the subtree.
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            // The parent's cached fields are read directly below, so they must be refreshed first.
            parent.UpdateWorld();
            var inv = Quaternion.Inverse(parent.worldRotation);
            // Undoes the parent's translation, then rotation, then scale. With an unrotated parent
            // at (10,0,0) and scale 2, world (14,0,0) gives p = (4,0,0) and local (2,0,0).
            var p = Vector3.Transform(position - parent.worldPosition, inv);
            var s = parent.LossyScale;
            localPosition = new Vector3(Div(p.X, s.X), Div(p.Y, s.Y), Div(p.Z, s.Z));
            localRotation = Quaternion.Normalize(inv * rotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Inverse of scale-rotate-translate without a general matrix inverse.
        UpdateWorld();
        var p = Vector3.Transform(world - worldPosition, Quaternion.Inverse(worldRotation));
        var s = LossyScale;
        return new Vector3(Div(p.X, s.X), Div(p.Y, s.Y), Div(p.Z, s.Z));
    }

    /// <summary>
    /// Rotation only, so scale does not change the vector's length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>
    /// A local delta is turned to this transform's axes but not scaled, so its length is a world
    /// distance even under a scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // The right-hand factor applies first: q on the left turns about the world axes, q on the
        // right about the transform's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // The limit is on the squared length, so a target within about 0.000001 units gives no
        // usable direction and the rotation stays as it was.
        if (dir.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Sets the parent. With <paramref name="worldPositionStays"/> the world pose is kept;
    /// otherwise the local values are kept and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again bumps no version and sends no notification.
        if (newParent == parent) return;
        // The walk starts at newParent itself, so self-parenting is rejected too. A cycle would
        // make the parent walks and the dirty recursion endless. Throwing here, before any change,
        // leaves the tree intact.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant.");

        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        // Must be read before relinking, because these values are derived through the old parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldScene = GameObject.Scene;
        parent?.children.Remove(this);
        parent = newParent;
        // The transform becomes the last sibling under its new parent.
        newParent?.children.Add(this);

        if (worldPositionStays)
        {
            if (parent == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                localPosition = parent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                // World scale 6 under a parent of scale 2 gives local scale 3.
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed even when the local values are kept, since the world pose now derives from
        // another parent. The notification follows, so it sees the new links and flags.
        MarkDirty();
        GameObject.OnParentChanged(oldScene);
    }

    /// <summary>Depth-first search by object name among descendants (the path form "a/b" is supported).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Each part is compared only with the direct children of the transform reached so far, and
        // the first match wins without backtracking. With two children named "a", "a/b" looks for
        // "b" under the first only.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself, because the walk starts at this.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Cuts both links only: local values, versions and dirty flags stay unchanged, and
    /// OnParentChanged is not called.
    /// </summary>
    internal void RemoveChildInternal(Transform child)
    {
        children.Remove(child);
        child.parent = null;
    }

    /// <summary>
    /// A near-zero parent scale yields 0 instead of infinity or NaN, so 4 / 0 gives 0.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    private void MarkDirty()
    {
        // Counted only here, outside the recursion, so descendants get a new Version but keep
        // their OwnVersion.
        OwnVersion++;
        MarkWorldDirty();
    }

    private void MarkWorldDirty()
    {
        Version++;
        worldDirty = true;
        var list = children;
        // Descends even into children that are already dirty, because their Version must change
        // with each change above them.
        for (int i = 0; i < list.Count; i++) list[i].MarkWorldDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        // With row vectors the leftmost matrix applies first: scale, then rotate, then translate.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's matrix runs its own UpdateWorld, so the recursion climbs until
            // it meets a clean ancestor or the root.
            localToWorld = local * parent.LocalToWorldMatrix;
            worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
            // Composed from quaternions because the matrix also contains scale.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
