using System.Numerics;
using Brakeglow.Engine;

namespace Brakeglow.Engine.Tests.Scenes;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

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
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{e}");
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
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
        kept.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);

        var set = new GameObject("b");
        set.Transform.LocalPosition = new Vector3(0, 0, 1);
        set.Transform.SetParent(parent.Transform, false);
        Near(new Vector3(12, 0, 0), set.Transform.Position);
        Near(new Vector3(1, 0, 0), set.Transform.Forward);

        var p = new Vector3(3, -1, 7);
        Near(p, parent.Transform.TransformPoint(parent.Transform.InverseTransformPoint(p)));
        Assert.Equal(0, kept.Transform.GetSiblingIndex());
        Assert.Same(set.Transform, parent.Transform.GetChild(1));
    }

    [Fact]
    public void MovingParent_MovesChildWorldPosition()
    {
        var parent = new GameObject("p");
        var child = parent.AddChild("c", new Vector3(0, 1, 0));
        Near(new Vector3(0, 1, 0), child.Transform.Position);
        parent.Transform.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), child.Transform.Position);
    }
}
