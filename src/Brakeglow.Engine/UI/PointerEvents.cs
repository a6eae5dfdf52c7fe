using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>
/// A pointer-event trigger: calls its bound actions when a press lands on this element and when that
/// press is released (wherever the pointer then is).
/// </summary>
public sealed class PointerEvents : Component
{
    public bool Enabled { get; set; } = true;

    public UiEvent OnPointerDown { get; } = new();
    public UiEvent OnPointerUp { get; } = new();
}
