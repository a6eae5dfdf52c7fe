using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>
/// A text label placed in the 3D world at its object's position (load counters, money pop-ups), drawn
/// by the host over the scene. Rich markup is read as in <see cref="RichTextLabel"/>.
/// </summary>
public sealed class WorldText : Component
{
    private string text = "";
    private IReadOnlyList<TextRun>? runs;
    private Color runsColor;

    public string Text
    {
        get => text;
        set { text = value ?? ""; runs = null; }
    }

    public Color Color { get; set; } = Color.White;
    public bool Enabled { get; set; } = true;
    public bool Bold { get; set; } = true;
    public bool RichText { get; set; } = true;

    /// <summary>Character height in metres (scaled by the object's scale); ignored when <see cref="PixelSize"/> is set.</summary>
    public float Size { get; set; } = 0.8f;

    /// <summary>A fixed character height in window pixels, whatever the distance.</summary>
    public float? PixelSize { get; set; }

    /// <summary>Faces the camera (the only way the host draws it today).</summary>
    public bool Billboard { get; set; } = true;

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs == null || runsColor != Color)
            {
                runsColor = Color;
                runs = RichText ? RichTextMarkup.Parse(text, Color, Bold) : new[] { new TextRun(text, Color, Bold) };
            }
            return runs;
        }
    }

    /// <summary>
    /// Where the main camera shows the label: its centre in window pixels (origin top left) and its
    /// character height in pixels. False when it is off, behind the camera or there is no camera.
    /// </summary>
    public bool TryGetScreenPlacement(out Vector2 screen, out float pixelHeight)
    {
        screen = default;
        pixelHeight = 0;
        var rt = Runtime;
        if (rt == null || !Enabled || !GameObject.IsLive) return false;
        var cam = rt.Cameras.Main;
        if (cam == null) return false;
        var p = Transform.Position;
        var vp = rt.Cameras.WorldToViewportPoint(cam, p);
        if (vp.Z <= cam.NearClip) return false;
        screen = new Vector2(vp.X * rt.Rendering.ScreenWidth, (1f - vp.Y) * rt.Rendering.ScreenHeight);
        if (PixelSize is { } px) { pixelHeight = px; return true; }
        float worldHeight = Size * MathF.Abs(Transform.LossyScale.Y);
        float halfFov = cam.FieldOfView * 0.5f * MathUtil.Deg2Rad;
        pixelHeight = worldHeight / vp.Z * (rt.Rendering.ScreenHeight * 0.5f) / MathF.Tan(halfFov);
        return true;
    }

    protected internal override void OnEngineActivate() => Runtime!.Ui.AddWorldText(this);
    protected internal override void OnEngineDeactivate() => Runtime?.Ui.RemoveWorldText(this);
}
