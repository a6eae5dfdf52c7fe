namespace Brakeglow.Engine;

/// <summary>A screen-overlay UI canvas (filled in by the UI module).</summary>
public sealed partial class Canvas : Component
{
}
