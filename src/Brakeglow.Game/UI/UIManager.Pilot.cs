using System.Numerics;
using Brakeglow.Engine.UI;

namespace Brakeglow.Game.UI;

/// <summary>The controls a player presses, for a pilot that presses them at their screen positions.</summary>
public sealed class PilotControls
{
    public RectTransform? startButton;
    public RectTransform? continueButton;
    public RectTransform? upgradeBalance, upgradeCapacity, upgradeSize;
    public RectTransform? nextButton;
    public RectTransform? retryButton;
    public RectTransform? settingsButton;
    public RectTransform? hapticSwitch, soundSwitch, analyticsSwitch;

    /// <summary>The offer cards of every layout in card order: single, two, three, bonus.</summary>
    public List<RectTransform> offerCards = new();

    /// <summary>Whether the control is on screen and would take a press now.</summary>
    public static bool IsPressable(RectTransform? control)
    {
        if (control == null || control.IsDestroyed || !control.GameObject.ActiveInHierarchy) return false;
        var button = control.GetComponent<Button>();
        if (button != null && !button.IsInteractable) return false;
        var trigger = control.GetComponent<PointerEvents>();
        if (trigger != null && !trigger.Enabled) return false;
        // Just shown, it takes no press yet: a finger waits until it could have seen it.
        return control.Runtime?.Ui.IsArmed(control.GameObject) ?? true;
    }

    /// <summary>The centre of a control in window pixels (origin top left), where a finger would land.</summary>
    public static Vector2 ScreenCentre(RectTransform control)
    {
        var r = control.ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>The first offer card on screen that takes a press (the double-offer hint enables one at a time).</summary>
    public RectTransform? FirstPressableCard()
    {
        foreach (var card in offerCards) if (IsPressable(card)) return card;
        return null;
    }
}

public partial class UIManager
{
    /// <summary>Filled by the canvas builder: the rectangles of the start, offer, upgrade, next and retry controls.</summary>
    public PilotControls pilotControls = new();
}
