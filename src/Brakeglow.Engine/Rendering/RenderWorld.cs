using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Rendering;

/// <summary>The look of a scene: sky, sun, ambient light and fog.</summary>
public sealed class Environment3D
{
    public Color SkyTop { get; set; } = Color.FromBytes(96, 170, 235);
    public Color SkyHorizon { get; set; } = Color.FromBytes(200, 228, 245);
    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color Ambient { get; set; } = new(0.42f, 0.46f, 0.55f);
    public Color FogColor { get; set; } = Color.FromBytes(200, 228, 245);
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 320f;
}

/// <summary>The live renderers of a runtime, for the host to draw.</summary>
public sealed partial class RenderWorld
{
    private readonly List<MeshRenderer> renderers = new();
    private bool dirty;

    public Environment3D Environment { get; set; } = new();

    /// <summary>Window size in pixels, set by the host (the headless host keeps 1280×720).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public IReadOnlyList<MeshRenderer> Renderers
    {
        get
        {
            if (dirty) { renderers.RemoveAll(r => !r.Registered); dirty = false; }
            return renderers;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.Registered) return;
        r.Registered = true;
        if (dirty) { renderers.RemoveAll(x => !x.Registered); dirty = false; }
        renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!r.Registered) return;
        r.Registered = false;
        dirty = true;
    }
}
