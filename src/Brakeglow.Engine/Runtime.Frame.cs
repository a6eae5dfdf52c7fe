using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> unscaled seconds:
    /// input; Start of new behaviours; fixed steps (FixedUpdate, physics-step tweens, physics and its
    /// trigger and collision calls); Update; due routines and delayed calls; tweens; animators;
    /// LateUpdate; cameras, particles and audio; destruction of objects marked this frame; a pending scene load.
    /// </summary>
    public void Frame(float frameSeconds)
    {
        MakeCurrent();
        InFrame = true;
        try { RunFrame(frameSeconds); }
        finally { InFrame = false; }
        FrameEnded?.Invoke();
    }

    /// <summary>True while <see cref="Frame"/> runs, up to (not including) <see cref="FrameEnded"/>.</summary>
    public bool InFrame { get; private set; }

    private void RunFrame(float frameSeconds)
    {
        Clock.BeginFrame(frameSeconds);
        Input.Sample(this);
        Ui.ProcessPointer(Input);

        var live = Snapshot();
        for (int i = 0; i < live.Length && live[i] != null; i++)
        {
            var b = live[i];
            if (!b.Started && b.IsActiveAndEnabled) { b.Started = true; Call(b, Phase.Start); }
        }

        LastPhysicsSeconds = 0;
        float fixedDt = Clock.FixedDeltaTime;
        Clock.Accumulator += Clock.DeltaTime;
        int steps = 0;
        while (Clock.Accumulator >= fixedDt - 1e-6f && Clock.DeltaTime > 0)
        {
            if (steps >= Clock.MaxFixedStepsPerFrame) { Clock.Accumulator = 0; break; }
            Clock.Accumulator -= fixedDt;
            Clock.FixedTime += fixedDt;
            steps++;
            FixedStep(fixedDt);
        }

        live = Snapshot();
        for (int i = 0; i < live.Length && live[i] != null; i++)
        {
            var b = live[i];
            if (b.Started && b.IsActiveAndEnabled) Call(b, Phase.Update);
        }

        Scheduler.Tick();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Animation.Update(Clock.DeltaTime);

        live = Snapshot();
        for (int i = 0; i < live.Length && live[i] != null; i++)
        {
            var b = live[i];
            if (b.Started && b.IsActiveAndEnabled) Call(b, Phase.LateUpdate);
        }

        Cameras.LateUpdate(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Particles.Update(Clock.DeltaTime);
        Audio.Update(Clock.UnscaledDeltaTime);

        ProcessDestroys();
        Scenes.ProcessPending();
    }

    private void FixedStep(float dt)
    {
        Clock.InFixedStep = true;
        try
        {
            var live = Snapshot();
            for (int i = 0; i < live.Length && live[i] != null; i++)
            {
                var b = live[i];
                if (b.Started && b.IsActiveAndEnabled) Call(b, Phase.FixedUpdate);
            }
            Tweens.FixedStep(dt);
            double t0 = HostTimer?.Invoke() ?? 0;
            Physics.Step(dt);
            if (HostTimer != null) LastPhysicsSeconds += HostTimer() - t0;
            AfterFixedStep?.Invoke();
        }
        finally { Clock.InFixedStep = false; }
    }

    private Behaviour[] Snapshot()
    {
        if (behavioursDirty) { behaviours.RemoveAll(b => !b.IsActiveAndEnabled); behavioursDirty = false; }
        if (frameBuffer.Length < behaviours.Count + 1) frameBuffer = new Behaviour[behaviours.Count * 2 + 1];
        behaviours.CopyTo(frameBuffer);
        frameBuffer[behaviours.Count] = null!;
        return frameBuffer;
    }

    /// <summary>Runs a behaviour call; exceptions are rethrown under <see cref="StrictExceptions"/>, else logged.</summary>
    internal void Guard(Behaviour b, string what, Action call)
    {
        MakeCurrent();
        if (StrictExceptions) { call(); return; }
        try { call(); }
        catch (Exception e) { ReportException(b, what, e); }
    }

    private enum Phase { Start, FixedUpdate, Update, LateUpdate }

    // The per-frame calls go through a switch rather than a delegate, so that a frame allocates nothing.
    private void Call(Behaviour b, Phase phase)
    {
        if (StrictExceptions) { Invoke(b, phase); return; }
        try { Invoke(b, phase); }
        catch (Exception e) { ReportException(b, phase.ToString(), e); }
    }

    private static void Invoke(Behaviour b, Phase phase)
    {
        switch (phase)
        {
            case Phase.Start: b.Start(); break;
            case Phase.FixedUpdate: b.FixedUpdate(); break;
            case Phase.Update: b.Update(); break;
            case Phase.LateUpdate: b.LateUpdate(); break;
        }
    }

    /// <summary>As <see cref="Guard(Behaviour, string, Action)"/>, for calls with an argument (no closure per call).</summary>
    internal void Guard<T>(Behaviour b, string what, Action<Behaviour, T> call, T arg)
    {
        MakeCurrent();
        if (StrictExceptions) { call(b, arg); return; }
        try { call(b, arg); }
        catch (Exception e) { ReportException(b, what, e); }
    }

    private void ReportException(Behaviour b, string what, Exception e)
    {
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: not null } t ? t.InnerException! : e;
            ExceptionCount++;
            var msg = $"Exception in {b.GetType().Name}.{what} on '{(b.IsDestroyed ? "?" : b.GameObject.Name)}': {inner.GetType().Name}: {inner.Message}";
            if (ExceptionMessages.Count < 100) ExceptionMessages.Add(msg + "\n" + inner.StackTrace);
            Log.Warning(msg);
        }
    }
}
