namespace Brakeglow.Engine.Timing;

/// <summary>
/// The frame clock. The host hands each frame's real (or fixed) duration to <see cref="Runtime.Frame"/>;
/// everything in the engine and game reads time from here, never from the system clock.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of one fixed physics step (scaled time).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Scaled time at the current fixed step (advances by <see cref="FixedDeltaTime"/>).</summary>
    public double FixedTime { get; internal set; }

    public long FrameCount { get; private set; }

    /// <summary>True while fixed steps run: <see cref="DeltaTime"/> then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Global time scale; 0 freezes scaled time (routines, delayed calls, tweens, physics).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Frames per second the host should hold (the game asks for 30).</summary>
    public int TargetFrameRate { get; set; } = 30;

    internal float Accumulator { get; set; }

    internal void BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDt;
        FrameCount++;
    }

    /// <summary>Delta time as a behaviour sees it: the fixed step inside FixedUpdate, else the frame's.</summary>
    public float Delta => InFixedStep ? FixedDeltaTime : DeltaTime;
}
