namespace Brakeglow.Engine;

/// <summary>
/// An animation state machine stand-in: named states with short scripted clips, triggers, and events
/// that call a behaviour's control. (Declared surface; the animation module implements it.)
/// </summary>
public sealed partial class Animator : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The state playing now, or null before any.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Raised with the new state's name whenever a state starts.</summary>
    public event Action<string>? StateStarted;

    /// <summary>Starts <paramref name="state"/> from its beginning.</summary>
    public void Play(string state)
    {
        CurrentState = state;
        StateStarted?.Invoke(state);
    }

    /// <summary>Fires a trigger; a transition waiting on it starts its state.</summary>
    public void SetTrigger(string trigger) { }
}
