using System.Numerics;
using Brakeglow.Engine.Cameras;

namespace Brakeglow.Engine.Rendering;

/// <summary>Where the host draws the main camera: a world position and rotation.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The view matrix of a camera at this pose (the engine's mirrored-X convention, as <see cref="Camera.ViewMatrix"/>).</summary>
    public Matrix4x4 ViewMatrix() => Matrix4x4.CreateLookAt(Position, Position + Forward, Up) * Matrix4x4.CreateScale(-1f, 1f, 1f);
}

public sealed partial class RenderWorld
{
    private long captures;
    private bool snapNext = true;
    private Camera? capturedCamera;
    private CameraPose previousCamera, capturedCamera0;

    /// <summary>
    /// Where between the last two captured game frames the host is drawing: 0 the one before, 1 the last.
    /// Hosts that draw once per game frame (and headless runs) leave it at 1: everything is drawn where it is.
    /// </summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>A renderer or camera that moved further than this between two game frames jumped (a pool reset, a teleport): it is not drawn in between.</summary>
    public float SnapDistance { get; set; } = 5f;

    /// <summary>The next capture starts over: nothing is drawn between the frames before it and after it (scene loads).</summary>
    public void Snap() => snapNext = true;

    /// <summary>
    /// Called by a host that draws between game frames, once after each game frame: remembers every live
    /// renderer's world matrix and the main camera's pose, keeping the ones before for <see cref="Alpha"/>.
    /// Renderers new since the last capture, and everything after <see cref="Snap"/>, start without a past.
    /// </summary>
    public void CaptureFrame(Camera? main)
    {
        bool snap = snapNext;
        snapNext = false;
        long stamp = ++captures;
        float snap2 = SnapDistance * SnapDistance;
        var list = Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var now = r.Transform.LocalToWorldMatrix;
            if (snap || r.CapturedAt != stamp - 1 || Vector3.DistanceSquared(now.Translation, r.CapturedWorld.Translation) > snap2)
                r.PreviousWorld = now;
            else
                r.PreviousWorld = r.CapturedWorld;
            r.CapturedWorld = now;
            r.CapturedAt = stamp;
        }
        if (main == null) { capturedCamera = null; return; }
        var pose = new CameraPose(main.Transform.Position, main.Transform.Rotation);
        previousCamera = snap || main != capturedCamera || Vector3.DistanceSquared(pose.Position, capturedCamera0.Position) > snap2 ? pose : capturedCamera0;
        capturedCamera0 = pose;
        capturedCamera = main;
    }

    /// <summary>The world matrix to draw <paramref name="r"/> with at <see cref="Alpha"/>.</summary>
    public Matrix4x4 DrawMatrix(MeshRenderer r)
    {
        if (r.CapturedAt != captures || captures == 0) return r.Transform.LocalToWorldMatrix;
        if (Alpha >= 1f || r.PreviousWorld == r.CapturedWorld) return r.CapturedWorld;
        return Blend(r.PreviousWorld, r.CapturedWorld, Math.Max(0f, Alpha));
    }

    /// <summary>The pose to draw from with camera <paramref name="cam"/> at <see cref="Alpha"/>.</summary>
    public CameraPose DrawCamera(Camera cam)
    {
        if (cam != capturedCamera) return new CameraPose(cam.Transform.Position, cam.Transform.Rotation);
        if (Alpha >= 1f) return capturedCamera0;
        float a = Math.Max(0f, Alpha);
        return new CameraPose(Vector3.Lerp(previousCamera.Position, capturedCamera0.Position, a),
            Quaternion.Slerp(previousCamera.Rotation, capturedCamera0.Rotation, a));
    }

    private static Matrix4x4 Blend(in Matrix4x4 from, in Matrix4x4 to, float a)
    {
        if (!Matrix4x4.Decompose(from, out var s0, out var r0, out var t0) || !Matrix4x4.Decompose(to, out var s1, out var r1, out var t1))
            return to;
        return Matrix4x4.CreateScale(Vector3.Lerp(s0, s1, a)) * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(r0, r1, a)) *
               Matrix4x4.CreateTranslation(Vector3.Lerp(t0, t1, a));
    }
}
