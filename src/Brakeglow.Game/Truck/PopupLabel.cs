using Brakeglow.Engine;

namespace Brakeglow.Game;

/// <summary>A short world-space text (the money pop-up's "+$25"); drawn facing the camera by the host.</summary>
public sealed class PopupLabel : Component
{
    public string Text { get; set; } = "";
    public Color Colour { get; set; } = Color.White;
    /// <summary>Text height in metres.</summary>
    public float Size { get; set; } = 0.8f;
}
