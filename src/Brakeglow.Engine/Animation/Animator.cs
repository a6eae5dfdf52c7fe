using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Animation;

/// <summary>
/// An animation state machine stand-in: named states with short scripted clips, triggered transitions
/// (from one state, or from any state), transitions when a state's clip ends, and clip events.
/// The first state added is the default state: it is entered whenever the animator becomes active
/// and enabled. A disabled animator holds its pose and does not advance; enabling it again starts
/// over from the default state. Advanced once a frame on scaled time by <see cref="AnimationSystem"/>.
/// </summary>
public sealed partial class Animator : Component
{
    private readonly Dictionary<string, AnimationClip?> states = new(StringComparer.Ordinal);
    private readonly List<(string Trigger, string? From, string To)> triggerTransitions = new();
    private readonly Dictionary<string, string> endTransitions = new(StringComparer.Ordinal);
    private readonly HashSet<string> pendingTriggers = new(StringComparer.Ordinal);
    private AnimationClip? clip;
    private double stateTime;
    private double lastTime;
    private int entrySerial;
    private bool enabled = true;
    private bool registered;

    /// <summary>A disabled animator does not advance; enabling it enters the default state again.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value && registered) EnterDefault();
        }
    }

    /// <summary>The state playing now, or null before any.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Raised with the new state's name whenever a state starts (by Play, a trigger, a clip end or activation).</summary>
    public event Action<string>? StateStarted;

    /// <summary>The state entered on activation and on enabling (the first state added unless set).</summary>
    public string? DefaultState { get; set; }

    /// <summary>Playback speed factor of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds since the current state started (unwrapped for looping clips).</summary>
    public float StateTime => (float)stateTime;

    /// <summary>Progress through the current clip: passes completed plus the fraction of this one; 0 without a clip.</summary>
    public float NormalizedTime => clip == null || clip.Length <= 0 ? 0 : (float)(stateTime / clip.Length);

    /// <summary>The clip of <see cref="CurrentState"/>, if it has one.</summary>
    public AnimationClip? CurrentClip => clip;

    /// <summary>True once a non-looping clip has reached its end (and no end transition took over).</summary>
    public bool IsFinished => clip != null && !clip.Loop && stateTime >= clip.Length;

    public bool HasState(string state) => states.ContainsKey(state);

    /// <summary>Adds a named state; <paramref name="clip"/> may be null (a state that only names a mode, such as a camera choice).</summary>
    public Animator AddState(string name, AnimationClip? clip = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        states[name] = clip;
        DefaultState ??= name;
        if (registered && enabled && CurrentState == null && DefaultState == name) Enter(name);
        return this;
    }

    /// <summary>When <paramref name="trigger"/> is set while in <paramref name="from"/> (null: in any state), go to <paramref name="to"/>.</summary>
    public Animator AddTrigger(string trigger, string? from, string to)
    {
        triggerTransitions.Add((trigger, from, to));
        return this;
    }

    /// <summary>When the clip of <paramref name="from"/> ends, go to <paramref name="to"/> (time left over carries into it).</summary>
    public Animator AddTransition(string from, string to)
    {
        endTransitions[from] = to;
        return this;
    }

    /// <summary>Starts <paramref name="state"/> from its beginning. A name without a state becomes a clipless state.</summary>
    public void Play(string state) => Enter(state);

    /// <summary>
    /// Sets a trigger. It stays set until a transition waiting on it is taken at the animator's next
    /// update (one transition per update), until <see cref="ResetTrigger"/>, or until the animator is re-activated.
    /// </summary>
    public void SetTrigger(string trigger) => pendingTriggers.Add(trigger);

    public void ResetTrigger(string trigger) => pendingTriggers.Remove(trigger);

    public bool IsTriggerSet(string trigger) => pendingTriggers.Contains(trigger);

    internal bool Registered => registered;

    internal bool IsStillIn(int entry) => entry == entrySerial && registered && enabled;

    private void Enter(string state)
    {
        states.TryGetValue(state, out clip);
        CurrentState = state;
        stateTime = 0;
        lastTime = -1;
        entrySerial++;
        if (registered && enabled) clip?.Sample(0);
        StateStarted?.Invoke(state);
    }

    private void EnterDefault()
    {
        pendingTriggers.Clear();
        if (DefaultState != null) Enter(DefaultState);
    }

    /// <summary>One frame: take a waiting trigger transition, advance the clip, fire its events, follow an end transition.</summary>
    internal void Advance(float dt)
    {
        if (!enabled || CurrentState == null) return;
        if (pendingTriggers.Count > 0) TakeTrigger();
        if (!IsStillIn(entrySerial)) return;

        double step = Math.Max(0, dt * Speed);
        for (int hops = 0; hops < 8; hops++)
        {
            int entry = entrySerial;
            var c = clip;
            if (c == null) return;
            // A finished clip has written its last pose; it leaves the transforms to others from then on.
            if (!c.Loop && lastTime >= c.Length) return;
            double from = lastTime;
            stateTime += step;
            lastTime = stateTime;
            c.Sample(c.LocalTime(stateTime));
            c.FireEvents(from, stateTime, this, entry);
            if (!IsStillIn(entry)) return;
            if (c.Loop || stateTime < c.Length || CurrentState == null) return;
            if (!endTransitions.TryGetValue(CurrentState, out var next)) return;
            step = stateTime - c.Length;
            Enter(next);
            if (!IsStillIn(entrySerial)) return;
            // The next state's first sample and time-0 events come from the leftover step.
        }
    }

    private void TakeTrigger()
    {
        foreach (var (trigger, from, to) in triggerTransitions)
        {
            if (from != null && from != CurrentState) continue;
            if (!pendingTriggers.Remove(trigger)) continue;
            Enter(to);
            return;
        }
    }

    protected internal override void OnEngineActivate()
    {
        if (registered) return;
        registered = true;
        Runtime!.Animation.Register(this);
        if (enabled) EnterDefault();
    }

    protected internal override void OnEngineDeactivate()
    {
        if (!registered) return;
        registered = false;
        Runtime?.Animation.Unregister(this);
    }

    protected internal override void OnEngineDestroy() => OnEngineDeactivate();
}
