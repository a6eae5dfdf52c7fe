using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>Something a canvas draws on its element's rectangle: an image or a text label.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>A disabled graphic is neither drawn nor hit.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the pointer can hit this graphic (and so reach the controls on it and its ancestors).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
