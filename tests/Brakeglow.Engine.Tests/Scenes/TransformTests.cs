/*
 * Checks the transform hierarchy and the Euler conversions beneath it. The first tests fix the
 * conventions: angles in degrees, forward along +Z, and roll, pitch, yaw applied in that order.
 * The later ones build parent and child chains, write poses at one level and read world values at
 * another, so they also show whether cached world values and version numbers are refreshed down
 * the tree.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles come first, then the expected forward vector. An unturned object looks along +Z.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right turns forward to +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_RotatesForward(float x, float y, float z, float fx, float fy, float fz)
    {
        var go = new GameObject();
        go.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), go.Transform.Forward);
    }

    /// <summary>
    /// Pitch stays clear of straight up and down, where yaw and roll can no longer be told apart.
    /// The row with 350 requires angles to come back between 0 and 360, not as -10.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(0, 270, 0)]
    [InlineData(30, 0, 300)]
    public void Euler_RoundTrips(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        var q2 = MathUtil.Euler(e);
        // A quaternion and its negative are the same rotation, hence the absolute value. The
        // angles themselves are compared afterwards, more loosely.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{e}");
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        // In a quaternion product the right-hand factor acts first, so this reads from right to
        // left: Z, X, then Y.
        var expected = MathUtil.Euler(0, 40, 0) * MathUtil.Euler(25, 0, 0) * MathUtil.Euler(0, 0, 60);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, MathUtil.Euler(25, 40, 60))) > 0.99999f);
    }

    [Fact]
    public void Parenting_KeepsOrSetsWorldPose()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new GameObject("a");
        kept.Transform.Position = new Vector3(1, 2, 3);
        // With true, the local pose is worked out anew so that the world position survives the
        // parent's offset, turn and scale.
        kept.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);

        var set = new GameObject("b");
        set.Transform.LocalPosition = new Vector3(0, 0, 1);
        set.Transform.SetParent(parent.Transform, false);
        // Local (0, 0, 1) is doubled to (0, 0, 2), turned by the yaw to (2, 0, 0), and moved by 10
        // to X = 12.
        Near(new Vector3(12, 0, 0), set.Transform.Position);
        Near(new Vector3(1, 0, 0), set.Transform.Forward);

        var p = new Vector3(3, -1, 7);
        Near(p, parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(p)));
        // Children are kept in the order they were attached.
        Assert.Equal(0, kept.Transform.GetSiblingIndex());
        Assert.Same(set.Transform, parent.Transform.GetChild(1));
    }

    [Fact]
    public void MovingParent_MovesChildWorldPosition()
    {
        var parent = new GameObject("p");
        var child = parent.AddChild("c", new Vector3(0, 1, 0));
        // Reading the child first gives it a world position to remember, which moving the parent
        // must then invalidate.
        Near(new Vector3(0, 1, 0), child.Transform.Position);
        parent.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), child.Transform.Position);
    }

    /// <summary>A chain root → holder (scaled, turned) → item, as a physics-driven cargo hangs.</summary>
    private static (GameObject Root, GameObject Holder, GameObject Item) Chain()
    {
        // Each call builds a separate chain with the same values, so two of them can be written in
        // different ways and compared. Turns at both upper levels and an uneven scale let a wrong
        // order of operations show in the item's pose.
        var root = new GameObject("root");
        root.Transform.SetPositionAndRotation(new Vector3(3, 1, -2), MathUtil.Euler(10, 35, -5));
        var holder = root.AddChild("holder", new Vector3(0.5f, 1.25f, -0.8f));
        holder.Transform.LocalRotation = MathUtil.Euler(0, -20, 4);
        holder.Transform.LocalScale = new Vector3(1.5f, 0.5f, 2f);
        var item = holder.AddChild("item", new Vector3(0.2f, 0.3f, 0.1f));
        return (root, holder, item);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetPositionAndRotation_GivesExactlyTheValuesOfSettingBothInTurn(bool nested)
    {
        var a = Chain();
        var b = Chain();
        var pos = new Vector3(4.1f, 2.7f, -1.3f);
        // The raw components have a length of about 0.95, so they are normalized to make a proper
        // rotation.
        var rot = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        // The root has no parent to convert through, while the item sits below a turned and
        // unevenly scaled one.
        var ta = nested ? a.Item.Transform : a.Root.Transform;
        var tb = nested ? b.Item.Transform : b.Root.Transform;
        ta.Position = pos;
        ta.Rotation = rot;
        tb.SetPositionAndRotation(pos, rot);
        // These comparisons have no tolerance: the combined setter must end in the very same
        // floats as the two separate ones.
        Assert.Equal(ta.LocalPosition, tb.LocalPosition);
        Assert.Equal(ta.LocalRotation, tb.LocalRotation);
        Assert.Equal(ta.Position, tb.Position);
        Assert.Equal(ta.Rotation, tb.Rotation);
        // The item's matrix is compared even when the root was written, so what descendants derive
        // is covered too.
        Assert.Equal(a.Item.Transform.LocalToWorldMatrix, b.Item.Transform.LocalToWorldMatrix);
    }

    [Fact]
    public void SettingAPose_ChangesTheVersionOfTheWholeSubtreeAndMovesIt()
    {
        var (root, holder, item) = Chain();
        var before = item.Transform.Position;
        // Versions are compared only for being different, so nothing here depends on how far they
        // count up.
        int rootV = root.Transform.Version, holderV = holder.Transform.Version, itemV = item.Transform.Version;
        // The rotation is written back unchanged, so the whole subtree shifts by the same 5 along
        // Z.
        root.Transform.SetPositionAndRotation(root.Transform.Position + new Vector3(0, 0, 5), root.Transform.Rotation);
        Assert.NotEqual(rootV, root.Transform.Version);
        Assert.NotEqual(holderV, holder.Transform.Version);
        Assert.NotEqual(itemV, item.Transform.Version);
        Near(before + new Vector3(0, 0, 5), item.Transform.Position);

        // A second write after the subtree was read marks it again.
        itemV = item.Transform.Version;
        // The item's position has just been read, so its cached pose is up to date again. A write
        // to its parent must invalidate it once more, which adds 1 along X to the earlier shift.
        holder.Transform.SetPositionAndRotation(holder.Transform.Position + Vector3.UnitX, holder.Transform.Rotation);
        Assert.NotEqual(itemV, item.Transform.Version);
        Near(before + new Vector3(1, 0, 5), item.Transform.Position);
    }
}
