using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>
/// A clickable control: a click is a pointer press that goes down and comes up over the same control.
/// While pressed it draws at <see cref="PressedScale"/> (a drawing effect only: its transform is left
/// to tweens); while not interactable it draws tinted by <see cref="DisabledTint"/> and ignores the pointer.
/// </summary>
public sealed class Button : Component
{
    private bool interactable = true, enabled = true;

    public bool Interactable
    {
        get => interactable;
        set { if (value && !interactable) Shown(); interactable = value; }
    }

    public bool Enabled
    {
        get => enabled;
        set { if (value && !enabled) Shown(); enabled = value; }
    }

    /// <summary>Unscaled time at which the button last came on screen or became pressable (see <see cref="UiSystem.PressArmSeconds"/>).</summary>
    public double ShownAt { get; private set; } = double.NegativeInfinity;

    private void Shown() => ShownAt = Runtime?.Clock.UnscaledTime ?? double.NegativeInfinity;

    protected internal override void OnEngineActivate() => Shown();

    public UiEvent OnClick { get; } = new();

    public float PressedScale { get; set; } = 0.94f;
    public Color DisabledTint { get; set; } = new(0.62f, 0.62f, 0.62f, 1f);

    /// <summary>True between a press that landed on this button and the release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the button takes the pointer now (enabled, interactable, not in a non-interactable group).</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Enabled || !Interactable) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            return true;
        }
    }
}
