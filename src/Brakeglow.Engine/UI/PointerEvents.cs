using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>
/// A pointer-event trigger: calls its bound actions when a press lands on this element and when that
/// press is released (wherever the pointer then is).
/// </summary>
public sealed class PointerEvents : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (value && !enabled) Shown();
            enabled = value;
        }
    }

    /// <summary>Unscaled time at which the element last came on screen or was enabled (see <see cref="UiSystem.PressArmSeconds"/>).</summary>
    public double ShownAt { get; private set; } = double.NegativeInfinity;

    private void Shown() => ShownAt = Runtime?.Clock.UnscaledTime ?? double.NegativeInfinity;

    protected internal override void OnEngineActivate() => Shown();

    public UiEvent OnPointerDown { get; } = new();
    public UiEvent OnPointerUp { get; } = new();
}
