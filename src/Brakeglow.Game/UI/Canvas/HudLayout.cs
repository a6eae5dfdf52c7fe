using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Game.UI.Canvas;

/// <summary>
/// Keeps the top row of the game panel apart on narrow (portrait) windows: where the road progress bar
/// or the level label would run into the settings button or the money counter, they move down a row.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public RectTransform? canvas;
    public RectTransform[] centred = Array.Empty<RectTransform>();
    public Vector2[] wideAt = Array.Empty<Vector2>();

    /// <summary>Canvas units the top row needs side by side: settings, progress bar and money counter with their margins.</summary>
    public float rowWidth = 1240f;

    /// <summary>How far down the centred elements go when the row does not fit.</summary>
    public float rowDrop = 120f;

    /// <summary>Adds an element that moves down with the row, from where it stands now on a wide window.</summary>
    public void Add(RectTransform element)
    {
        centred = centred.Append(element).ToArray();
        wideAt = wideAt.Append(element.AnchoredPosition).ToArray();
    }

    protected override void Start() => Arrange();

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (canvas == null) return;
        bool fits = canvas.Rect.Width >= rowWidth;
        for (int i = 0; i < centred.Length && i < wideAt.Length; i++)
        {
            var at = fits ? wideAt[i] : wideAt[i] - new Vector2(0, rowDrop);
            if (centred[i].AnchoredPosition != at) centred[i].AnchoredPosition = at;
        }
    }
}
