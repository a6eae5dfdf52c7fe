using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Rendering;

/// <summary>Draws a mesh with one material per submesh slot.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] sharedMaterials = Array.Empty<Material>();

    public Mesh? Mesh { get; set; }

    /// <summary>The material slots, shared by reference (not copies).</summary>
    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set => sharedMaterials = value ?? Array.Empty<Material>();
    }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    public bool Enabled { get; set; } = true;

    /// <summary>Cast shadows (when the host draws them).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Radius in metres of a soft glow the host draws around the renderer while its first material emits
    /// (lamps, hot brakes); 0 for none. Its strength follows the emission.
    /// </summary>
    public float Halo { get; set; }

    /// <summary>
    /// Below 1 the host draws the renderer blended at this opacity (the camera fades what stands between it
    /// and the truck). Shared materials stay as they are.
    /// </summary>
    public float Opacity { get; set; } = 1f;

    internal bool Registered { get; set; }

    // The world matrices at the last two game frames the host captured, for drawing in between.
    internal Matrix4x4 PreviousWorld, CapturedWorld;
    internal long CapturedAt = -1;

    /// <summary>Whether any camera sees the renderer's bounds this frame.</summary>
    public bool IsVisible => Runtime is { } rt && GameObject.LiveState && Enabled && rt.Cameras.IsVisible(this);

    /// <summary>World-space bounding sphere.</summary>
    public (Vector3 Center, float Radius) WorldBounds()
    {
        if (Mesh == null) return (Transform.Position, 0f);
        // A mesh's bounds never change and the transform's version follows every change of its world pose
        // (its own or an ancestor's): most renderers stand still, and the camera asks for all of them every frame.
        var t = Transform;
        if (ReferenceEquals(boundsMesh, Mesh) && boundsVersion == t.Version) return bounds;
        var c = t.TransformPoint(Mesh.BoundsCenter);
        var s = t.LossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        bounds = (c, Mesh.BoundsRadius * k);
        boundsMesh = Mesh;
        boundsVersion = t.Version;
        return bounds;
    }

    private (Vector3 Center, float Radius) bounds;
    private Mesh? boundsMesh;
    private int boundsVersion;

    protected internal override void OnEngineActivate() => Runtime!.Rendering.Add(this);
    protected internal override void OnEngineDeactivate() => Runtime?.Rendering.Remove(this);
}
