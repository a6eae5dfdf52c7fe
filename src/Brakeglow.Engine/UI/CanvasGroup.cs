using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>Fades and blocks a whole UI subtree: its alpha multiplies every colour below it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, nothing in the subtree can be hit.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, buttons and pointer triggers in the subtree ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;
}
