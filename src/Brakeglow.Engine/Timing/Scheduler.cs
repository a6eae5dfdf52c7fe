/*
 * Drives routines and delayed calls for behaviours from the runtime's clock. Start runs a routine
 * to its first yield at once, and Tick then resumes it on later frames through Step. Invoke queues
 * a named call, which Tick makes once scaled time reaches its due time. Stopping and cancelling
 * only set flags, and Tick removes flagged entries after its loops, so running bodies can stop or
 * add work without disturbing the iteration.
 */
using System.Collections;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Timing;

/// <summary>Runs timed routines and delayed calls on scaled game time, once a frame after Update.</summary>
public sealed class Scheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> routines = new();
    private readonly List<Routine> routineBuffer = new();
    private readonly List<DelayedCall> calls = new();
    private readonly List<DelayedCall> callBuffer = new();

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    private sealed class DelayedCall
    {
        public required Behaviour Owner;
        public required string Method;
        public required Action Call;
        public double Due;
        public bool Cancelled;
    }

    /// <summary>
    /// Stopped routines and cancelled calls still count until the next Tick removes them.
    /// </summary>
    public int RoutineCount => routines.Count;
    public int DelayedCallCount => calls.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.Stack.Push(body);
        // An inactive owner gets a handle that has already stopped, and the body never runs.
        if (!owner.IsActiveAndEnabled) { r.IsRunning = false; return r; }
        routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAllAndCancel(GameObject go)
    {
        bool any = false;
        foreach (var c in go.ComponentList) if (c is Behaviour) { any = true; break; }
        if (!any) return;
        foreach (var r in routines) if (r.Owner.GameObject == go) r.IsRunning = false;
        foreach (var c in calls) if (c.Owner.GameObject == go) c.Cancelled = true;
    }

    internal void Invoke(Behaviour owner, string method, float delay)
    {
        // The name is resolved here, so an unknown method throws at once and not when the call
        // falls due.
        var call = owner.DelayedCall(method) ?? throw new MissingMethodException(owner.GetType().Name, method);
        calls.Add(new DelayedCall { Owner = owner, Method = method, Call = call, Due = runtime.Clock.Time + Math.Max(0, delay) });
    }

    internal void CancelInvokes(Behaviour owner, string? method)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (method == null || c.Method == method)) c.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string method)
    {
        // A call is flagged before it is made, so a method asking about itself sees only newly
        // queued calls.
        foreach (var c in calls) if (!c.Cancelled && c.Owner == owner && c.Method == method) return true;
        return false;
    }

    /// <summary>Resumes routines whose wait is over and makes due delayed calls, in start order.</summary>
    internal void Tick()
    {
        var clock = runtime.Clock;
        routineBuffer.Clear();
        routineBuffer.AddRange(routines);
        foreach (var r in routineBuffer)
        {
            if (!r.IsRunning) continue;
            // A routine that yields on frame 10 has ResumeFrame 11, so a Tick later in frame 10
            // leaves it alone.
            if (r.ResumeFrame > clock.FrameCount) continue;
            if (r.WaitingOn != null && r.WaitingOn.KeepWaiting(clock)) continue;
            r.WaitingOn = null;
            Step(r);
        }
        routines.RemoveAll(r => !r.IsRunning);

        callBuffer.Clear();
        // Collected after the routines ran, so a zero-delay call queued by a routine above is made
        // in this same Tick.
        foreach (var c in calls) if (!c.Cancelled && c.Due <= clock.Time + 1e-7) callBuffer.Add(c);
        callBuffer.Sort((a, b) => a.Due.CompareTo(b.Due));
        foreach (var c in callBuffer)
        {
            if (c.Cancelled) continue;
            // Flagged first so it runs once; if the owner is inactive the call is dropped, not
            // postponed.
            c.Cancelled = true;
            if (c.Owner.IsDestroyed || !c.Owner.IsActiveAndEnabled) continue;
            runtime.Guard(c.Owner, c.Method, c.Call);
        }
        calls.RemoveAll(c => c.Cancelled);
    }

    private void Step(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved = false;
            // If MoveNext does not finish, moved stays false and the enumerator is popped as if it
            // had ended.
            runtime.Guard(r.Owner, "routine", () => moved = top.MoveNext());
            if (!r.IsRunning) return;
            // The enclosing enumerator continues in the same frame, so finishing a nested one
            // costs no extra wait.
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = runtime.Clock.FrameCount + 1;
                    return;
                case YieldInstruction y:
                    y.Begin(runtime.Clock);
                    r.WaitingOn = y;
                    r.ResumeFrame = runtime.Clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    // Polled from the next frame on, so even a routine that has already ended
                    // costs one frame.
                    r.WaitingOn = Wait.Until(() => !other.IsRunning);
                    r.ResumeFrame = runtime.Clock.FrameCount + 1;
                    return;
                default:
                    r.ResumeFrame = runtime.Clock.FrameCount + 1;
                    return;
            }
        }
        r.IsRunning = false;
    }
}
