using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Cameras;

/// <summary>A physical camera: its object's pose, a vertical field of view and clip planes.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 600f;
    /// <summary>The main camera is the one the window shows.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>
    /// View matrix (row-vector, System.Numerics convention) looking along the object's +Z with world +X
    /// on the right of the screen. The X mirror makes the world's counter-clockwise front faces appear
    /// clockwise on screen: a host culls front-facing-clockwise accordingly.
    /// </summary>
    public Matrix4x4 ViewMatrix()
    {
        var p = Transform.Position;
        return Matrix4x4.CreateLookAt(p, p + Transform.Forward, Transform.Up) * Matrix4x4.CreateScale(-1f, 1f, 1f);
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);

    protected internal override void OnEngineActivate() => Runtime!.Cameras.AddCamera(this);
    protected internal override void OnEngineDeactivate() => Runtime?.Cameras.RemoveCamera(this);
}
