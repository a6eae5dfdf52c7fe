using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>
/// A screen-overlay UI canvas. Its object needs a <see cref="RectTransform"/> (added on first use);
/// every UI element below it is laid out in canvas units, which a reference-resolution scale factor
/// maps to window pixels. Canvas space has its origin at the window centre with y up.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? rect;

    /// <summary>The resolution the layout is designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales with the width only, 1 with the height only; between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order draw on top and are hit-tested first.</summary>
    public int SortOrder { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>The canvas's own rectangle: the whole window, measured in canvas units.</summary>
    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Window size in pixels (the runtime's render size; 1280×720 for a detached canvas).</summary>
    public Vector2 ScreenSize => Runtime is { } rt ? new(rt.Rendering.ScreenWidth, rt.Rendering.ScreenHeight) : new(1280, 720);

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(ScreenSize, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScaleFactor;
            return s <= 0 ? Vector2.Zero : ScreenSize / s;
        }
    }

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, MathUtil.Lerp(lw, lh, MathUtil.Clamp01(match)));
    }

    /// <summary>Creates a detached canvas object with its rectangle, ready to be added to a scene.</summary>
    public static Canvas Create(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>();
    }

    /// <summary>Puts the canvas object where overlay space wants it: at the window centre, scaled to pixels.</summary>
    internal void ApplyScreen()
    {
        var t = Transform;
        var screen = ScreenSize;
        float s = ScaleFactor;
        var pos = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var ls = new Vector3(parentScale.X == 0 ? s : s / parentScale.X, parentScale.Y == 0 ? s : s / parentScale.Y, 1f);
        if (t.LocalScale != ls) t.LocalScale = ls;
    }

    protected internal override void OnEngineActivate() => Runtime!.Ui.AddCanvas(this);
    protected internal override void OnEngineDeactivate() => Runtime?.Ui.RemoveCanvas(this);
}
