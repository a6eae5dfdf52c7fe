using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tweens;

/// <summary>Which clock advances a tween.</summary>
public enum UpdateType
{
    /// <summary>Once per frame, after routines, on scaled time (time scale 0 freezes it).</summary>
    Normal,
    /// <summary>Once per fixed physics step, just before the physics, by the fixed step.</summary>
    Physics,
    /// <summary>Once per frame on unscaled time.</summary>
    Unscaled,
}

/// <summary>
/// A running animation of a value and the handle to it. Its value is a pure function of its elapsed time:
/// nothing happens during its delay; at the first update after the delay it reads its start value and
/// raises OnStart; every update sets the value and raises OnUpdate; at its duration it sets the end value
/// and raises OnComplete. Settings (ease, id, relative, ...) are read when it starts, so set them at once.
/// A tween whose target object was destroyed stops silently. Handles are never reused.
/// </summary>
public abstract class Tween
{
    private enum State : byte { Running, Completed, Killed }

    private State state;
    private double elapsed;
    internal Action? onStart, onUpdate, onComplete;

    protected Tween(TweenManager manager, object? target, float duration)
    {
        Manager = manager;
        Target = target;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        Ease = manager.DefaultEase;
    }

    public TweenManager Manager { get; }
    /// <summary>The animated object (a transform, a component) for kill-by-target and the destroyed check.</summary>
    public object? Target { get; internal set; }
    public float Duration { get; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; }
    public int? Id { get; internal set; }
    public bool IsRelative { get; internal set; }
    public UpdateType UpdateType { get; internal set; }

    /// <summary>Seconds advanced, delay included.</summary>
    public double Elapsed => elapsed;
    public bool HasStarted { get; private set; }
    /// <summary>Running (possibly still in its delay): neither completed nor killed.</summary>
    public bool IsActive => state == State.Running;
    public bool IsComplete => state == State.Completed;

    /// <summary>Linear progress 0..1 of the animated part (0 during the delay).</summary>
    public float Progress => Duration <= 0 ? (elapsed >= Delay && HasStarted ? 1f : 0f) : (float)Math.Clamp((elapsed - Delay) / Duration, 0, 1);

    /// <summary>Reads the start value (and any derived end value) when the tween starts.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="eased"/> and linear progress <paramref name="linear"/>.</summary>
    protected abstract void Apply(float eased, float linear);

    internal bool TargetGone => Target switch
    {
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    internal void Advance(float dt)
    {
        if (state != State.Running) return;
        if (TargetGone) { state = State.Killed; return; }
        elapsed += dt;
        Evaluate();
    }

    private void Evaluate()
    {
        if (elapsed < Delay) return;
        if (!HasStarted)
        {
            HasStarted = true;
            Begin();
            Manager.Invoke(onStart, this);
            if (state != State.Running) return;
        }
        float linear = Duration <= 0 ? 1f : (float)Math.Min(1.0, (elapsed - Delay) / Duration);
        Apply(linear >= 1f ? 1f : Easing.Evaluate(Ease, linear), linear);
        Manager.Invoke(onUpdate, this);
        if (linear >= 1f && state == State.Running)
        {
            state = State.Completed;
            Manager.Invoke(onComplete, this);
        }
    }

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> the value stays where it is and no callback runs;
    /// with it the value jumps to its end (OnStart if it had not started, OnUpdate, OnComplete) first.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (state != State.Running) return;
        if (complete && !TargetGone)
        {
            elapsed = Math.Max(elapsed, (double)Delay + Duration);
            Evaluate();
        }
        state = State.Killed;
    }

    /// <summary>Jumps to the end and completes (same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    internal void Fail() => state = State.Killed;

    // ---- creation without a transform ----

    /// <summary>Tweens a float through a getter and a setter; <paramref name="target"/> (usually the owner) supplies the runtime and is the kill target.</summary>
    public static FloatTween To(Component target, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        ManagerOf(target).To(getter, setter, endValue, duration).SetTarget(target);

    public static Vector2Tween To(Component target, Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 endValue, float duration) =>
        ManagerOf(target).To(getter, setter, endValue, duration).SetTarget(target);

    public static Vector3Tween To(Component target, Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 endValue, float duration) =>
        ManagerOf(target).To(getter, setter, endValue, duration).SetTarget(target);

    public static ColorTween To(Component target, Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        ManagerOf(target).To(getter, setter, endValue, duration).SetTarget(target);

    internal static TweenManager ManagerOf(Component c) =>
        c.Runtime?.Tweens ?? throw new InvalidOperationException($"Cannot tween '{(c.IsDestroyed ? "?" : c.Name)}': it is not in a scene.");
}

/// <summary>Fluent settings; each returns the tween itself so calls chain: <c>t.DOScale(1f, 0.5f).SetEase(Ease.OutBounce).OnComplete(...)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }
    /// <summary>Waits this many seconds (of its own clock) before starting.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f; return t; }
    public static T SetId<T>(this T t, int id) where T : Tween { t.Id = id; return t; }
    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t.IsRelative = relative; return t; }
    public static T SetUpdate<T>(this T t, UpdateType type) where T : Tween { t.UpdateType = type; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.onStart += callback; return t; }
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.onUpdate += callback; return t; }
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.onComplete += callback; return t; }
}
