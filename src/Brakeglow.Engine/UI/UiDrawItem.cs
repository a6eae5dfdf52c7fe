using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>
/// One graphic to draw, in drawing order, with everything resolved to window pixels (origin top left).
/// <see cref="ScreenRect"/> is the element's rectangle before rotation; the host rotates it by
/// <see cref="Rotation"/> degrees (clockwise on screen) about <see cref="ScreenPivot"/>.
/// </summary>
public readonly struct UiDrawItem
{
    public Graphic Graphic { get; init; }
    public RectTransform RectTransform { get; init; }
    public Rect ScreenRect { get; init; }
    public Vector2 ScreenPivot { get; init; }
    public float Rotation { get; init; }
    /// <summary>The graphic's colour with group alpha and any disabled-button tint applied.</summary>
    public Color Color { get; init; }
    /// <summary>Window pixels per canvas unit for this element (canvas scale × element scale), for font sizes and radii.</summary>
    public float PixelsPerUnit { get; init; }

    public Image? Image => Graphic as Image;
    public TextLabel? Label => Graphic as TextLabel;

    /// <summary>For a text label: the character height in window pixels.</summary>
    public float FontPixels => Graphic is TextLabel l ? l.FontSize * PixelsPerUnit : 0f;
}
