using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>How the host paints a sprite: sprites are shapes and named icons, not bitmaps.</summary>
public enum SpriteShape { Rect, RoundedRect, Circle, Icon }

/// <summary>
/// A picture for an <see cref="Image"/>, drawn by the host: a shape filled with the image colour, or
/// an icon the host knows by <see cref="Icon"/> name (it falls back to the shape when it does not).
/// </summary>
public sealed record Sprite(string Name, SpriteShape Shape = SpriteShape.RoundedRect, float CornerRadius = 0.2f, string? Icon = null)
{
    /// <summary>Secondary colour for icons with two tones (the image colour is the first).</summary>
    public Color? Accent { get; init; }

    public static readonly Sprite Square = new("Square", SpriteShape.Rect, 0f);
    public static readonly Sprite Rounded = new("Rounded", SpriteShape.RoundedRect, 0.2f);
    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle, 0f);

    public static Sprite IconNamed(string icon) => new(icon, SpriteShape.Icon, 0.2f, icon);

    public override string ToString() => Name;
}
