using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Cameras;

/// <summary>The cameras of a runtime, the main camera and the virtual-camera brain.</summary>
public sealed partial class CameraSystem
{
    private readonly Runtime runtime;
    private readonly List<Camera> cameras = new();
    private readonly List<VirtualCamera> virtuals = new();
    private readonly List<CameraBrain> brains = new();

    internal CameraSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The live camera marked main that was activated last, else any live camera.</summary>
    public Camera? Main
    {
        get
        {
            for (int i = cameras.Count - 1; i >= 0; i--) if (cameras[i].IsMain) return cameras[i];
            return cameras.Count > 0 ? cameras[^1] : null;
        }
    }

    public IReadOnlyList<Camera> All => cameras;

    public float Aspect => runtime.Rendering.ScreenHeight <= 0 ? 16f / 9f : runtime.Rendering.ScreenWidth / (float)runtime.Rendering.ScreenHeight;

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);
    internal void AddVirtual(VirtualCamera v) { if (!virtuals.Contains(v)) virtuals.Add(v); }
    internal void RemoveVirtual(VirtualCamera v) => virtuals.Remove(v);
    internal void AddBrain(CameraBrain b) { if (!brains.Contains(b)) brains.Add(b); }
    internal void RemoveBrain(CameraBrain b) => brains.Remove(b);

    /// <summary>Live virtual cameras, in the order they went live.</summary>
    public IReadOnlyList<VirtualCamera> VirtualCameras => virtuals;

    /// <summary>The brain on the main camera, if it has one.</summary>
    public CameraBrain? Brain => Main?.GetComponent<CameraBrain>() ?? (brains.Count > 0 ? brains[^1] : null);

    /// <summary>
    /// Viewport position of a world point for the main camera: x and y in 0..1 from the bottom left,
    /// z the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(Main, world);

    public Vector3 WorldToViewportPoint(Camera? cam, Vector3 world)
    {
        if (cam == null) return new Vector3(0.5f, 0.5f, 0f);
        var vp = cam.ViewMatrix() * cam.ProjectionMatrix(Aspect);
        var clip = Vector4.Transform(new Vector4(world, 1f), vp);
        float depth = Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3((clip.X / clip.W + 1f) * 0.5f, (clip.Y / clip.W + 1f) * 0.5f, depth);
    }

    /// <summary>Screen pixel position (origin top left) of a world point for the main camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector2(v.X * runtime.Rendering.ScreenWidth, (1f - v.Y) * runtime.Rendering.ScreenHeight);
    }

    /// <summary>Whether a renderer's bounds fall inside any live camera's view.</summary>
    public bool IsVisible(MeshRenderer r)
    {
        var (c, radius) = r.WorldBounds();
        foreach (var cam in cameras)
            if (SphereInView(cam, c, radius)) return true;
        return false;
    }

    private bool SphereInView(Camera cam, Vector3 c, float radius)
    {
        var t = cam.Transform;
        var d = c - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z < cam.NearClip - radius || z > cam.FarClip + radius) return false;
        float halfV = cam.FieldOfView * 0.5f * MathUtil.Deg2Rad;
        float halfH = MathF.Atan(MathF.Tan(halfV) * Aspect);
        float x = Vector3.Dot(d, t.Right), y = Vector3.Dot(d, t.Up);
        // Distance from the side planes, loosened by the radius.
        float sx = MathF.Abs(x) * MathF.Cos(halfH) - z * MathF.Sin(halfH);
        float sy = MathF.Abs(y) * MathF.Cos(halfV) - z * MathF.Sin(halfV);
        return sx <= radius && sy <= radius;
    }

    /// <summary>After every behaviour's LateUpdate: virtual cameras move and the brain places the main camera.</summary>
    internal void LateUpdate(float dt, float unscaledDt)
    {
        if (virtuals.Count == 0 && brains.Count == 0) return;
        double time = runtime.Clock.Time;
        // Camera updates only move transforms and never change which cameras are live.
        for (int i = 0; i < virtuals.Count; i++)
            if (virtuals[i].IsLive) virtuals[i].UpdateState(dt, time);
        for (int i = 0; i < brains.Count; i++)
            if (!brains[i].IsDestroyed) brains[i].UpdateBrain(virtuals, dt);
    }
}
