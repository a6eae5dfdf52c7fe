using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Tests;

/// <summary>
/// Sets an object down elsewhere together with every body below it, as one piece. Physics leaves a free body
/// where it is when only an object above it is moved by code, so a test that places a truck moves its case and
/// load with it this way.
/// </summary>
internal static class Placement
{
    public static void SetPoseWithBodies(this Transform root, Vector3 position, Quaternion rotation)
    {
        var inv = Quaternion.Inverse(root.Rotation);
        var below = root.GameObject.GetComponentsInChildren<Rigidbody>()
            .Where(b => b.Transform != root)
            .Select(b => (b.Transform, Offset: Vector3.Transform(b.Transform.Position - root.Position, inv), Turn: inv * b.Transform.Rotation))
            .ToList();
        root.SetPositionAndRotation(position, rotation);
        foreach (var (t, offset, turn) in below)
            t.SetPositionAndRotation(position + Vector3.Transform(offset, rotation), rotation * turn);
    }

    public static void SetPositionWithBodies(this Transform root, Vector3 position) => root.SetPoseWithBodies(position, root.Rotation);
}
