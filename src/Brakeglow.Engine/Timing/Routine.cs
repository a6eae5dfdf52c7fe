using System.Collections;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Timing;

/// <summary>What a routine may yield: null waits a frame; these wait scaled or unscaled seconds.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(Clock clock);
    internal virtual void Begin(Clock clock) { }
}

public static class Wait
{
    /// <summary>Waits this many seconds of scaled game time.</summary>
    public static YieldInstruction Seconds(float seconds) => new WaitSeconds(seconds, false);

    /// <summary>Waits this many seconds of unscaled time (not frozen by a time scale of 0).</summary>
    public static YieldInstruction Realtime(float seconds) => new WaitSeconds(seconds, true);

    /// <summary>Waits until the predicate holds, checked once a frame.</summary>
    public static YieldInstruction Until(Func<bool> predicate) => new WaitUntil(predicate);

    private sealed class WaitSeconds(float seconds, bool unscaled) : YieldInstruction
    {
        private double end;
        internal override void Begin(Clock clock) => end = (unscaled ? clock.UnscaledTime : clock.Time) + seconds;
        internal override bool KeepWaiting(Clock clock) => (unscaled ? clock.UnscaledTime : clock.Time) < end - 1e-7;
    }

    private sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
    {
        internal override bool KeepWaiting(Clock clock) => !predicate();
    }
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal YieldInstruction? WaitingOn;
    internal long ResumeFrame;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
