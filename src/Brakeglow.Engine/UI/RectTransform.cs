namespace Brakeglow.Engine;

/// <summary>The rectangle of a UI element (filled in by the UI module).</summary>
public sealed partial class RectTransform : Component
{
}
