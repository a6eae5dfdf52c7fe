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

    /// <summary>The clock's running values, so that a run resumed elsewhere goes on from the same time and step phase.</summary>
    public ClockState State
    {
        get => new(Time, UnscaledTime, FixedTime, Accumulator, FrameCount, TimeScale);
        set
        {
            if (!(double.IsFinite(value.Time) && double.IsFinite(value.UnscaledTime) && double.IsFinite(value.FixedTime) && float.IsFinite(value.Accumulator))
                || value.FrameCount < 0 || value.Accumulator < 0)
                throw new ArgumentException("not a clock state", nameof(value));
            (Time, UnscaledTime, FixedTime, Accumulator, FrameCount, TimeScale) =
                (value.Time, value.UnscaledTime, value.FixedTime, value.Accumulator, value.FrameCount, value.TimeScale);
        }
    }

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

/// <summary>What a <see cref="Clock"/> carries from frame to frame.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, double FixedTime, float Accumulator, long FrameCount, float TimeScale);
