/*
 * Keeps a single list of tweens that the creation methods append to and two kinds of pass walk:
 * one for physics steps, one for frames. Each pass advances just the tweens whose update type
 * belongs to it. Killing a tween leaves its entry in the list, and the entry is removed only after
 * a pass has finished its loop, so a callback can create or kill tweens without shifting the
 * indexes being walked. That is why counts and lookups test IsActive instead of trusting that an
 * entry is present.
 */
using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Tweens;

/// <summary>
/// Runs the tweens of one runtime: per frame on scaled (or unscaled) time after routines, or with the
/// physics steps. Tweens run in the order they were created; a tween created while tweens run (in a
/// callback) first advances at the next update.
/// </summary>
public sealed partial class TweenManager
{
    private readonly Runtime runtime;
    private readonly List<Tween> tweens = new();
    /// <summary>
    /// Set when the list may hold inactive tweens; it stays set after a kill between passes, until
    /// the next pass compacts.
    /// </summary>
    private bool dirty;

    internal TweenManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>The ease of every tween that names none.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens still running (including those in their delay).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (tweens[i].IsActive) n++;
            return n;
        }
    }

    internal GameRandom Random => runtime.Random;

    /// <summary>
    /// Unscaled tweens are skipped in the physics pass, so the second dt only fills the parameter.
    /// </summary>
    internal void FixedStep(float dt) => Run(physics: true, dt, dt);

    internal void Update(float dt, float unscaledDt) => Run(physics: false, dt, unscaledDt);

    private void Run(bool physics, float dt, float unscaledDt)
    {
        // The count is taken before the loop, so tweens appended by callbacks wait. With 3 tweens
        // and one added during the pass, indexes 0 to 2 run and index 3 is left for later.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            // Tested before the update type, so either pass notices a dead tween of any type.
            if (!t.IsActive) { dirty = true; continue; }
            if (physics != (t.UpdateType == UpdateType.Physics)) continue;
            t.Advance(t.UpdateType == UpdateType.Unscaled ? unscaledDt : dt);
            if (!t.IsActive) dirty = true;
        }
        if (dirty) Compact();
    }

    /// <summary>
    /// Slides active tweens down over the dead ones, keeping creation order: for A, dead, C, w ends
    /// at 2 and one trailing entry is removed.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.IsActive) tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
        dirty = false;
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Under StrictExceptions the exception reaches the caller; otherwise it is caught, the tween
    /// is failed and a warning is logged, so the rest of the pass still runs.
    /// </summary>
    internal void Invoke(Action? callback, Tween tween)
    {
        if (callback == null) return;
        if (runtime.StrictExceptions) { callback(); return; }
        try { callback(); }
        catch (Exception e)
        {
            tween.Fail();
            runtime.Log.Warning($"Exception in a tween callback{(tween.Id is int id ? " (id " + id + ")" : "")}: {e.GetType().Name}: {e.Message}");
        }
    }

    // ---- killing ----

    /// <summary>Kills every running tween with this id; returns how many. With <paramref name="complete"/> each first jumps to its end.</summary>
    public int Kill(int id, bool complete = false) => KillWhere(static (t, id) => t.Id == (int)id!, id, complete);

    /// <summary>Kills every running tween of this target (a transform, a component); returns how many.</summary>
    public int KillTarget(object target, bool complete = false) => KillWhere(static (t, target) => ReferenceEquals(t.Target, target), target, complete);

    public int KillAll(bool complete = false) => KillWhere(static (_, _) => true, null, complete);

    /// <summary>Completes every running tween with this id (end value, OnComplete).</summary>
    public int Complete(int id) => Kill(id, complete: true);

    public bool IsTweening(int id)
    {
        for (int i = 0; i < tweens.Count; i++) if (tweens[i].IsActive && tweens[i].Id == id) return true;
        return false;
    }

    /// <summary>
    /// Matches by reference, so a boxed value such as a long id finds nothing; only an int argument
    /// selects the id overload.
    /// </summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < tweens.Count; i++) if (tweens[i].IsActive && ReferenceEquals(tweens[i].Target, target)) return true;
        return false;
    }

    /// <summary>
    /// Counts just the tweens that were active when reached. Those appended during the loop, for
    /// example by a completion callback, lie beyond n and survive. The argument is passed
    /// separately so that the match lambdas can be static and capture nothing.
    /// </summary>
    private int KillWhere(Func<Tween, object?, bool> match, object? arg, bool complete)
    {
        int killed = 0;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !match(t, arg)) continue;
            t.Kill(complete);
            killed++;
        }
        if (killed > 0) dirty = true;
        return killed;
    }

    // ---- values through a getter and a setter ----

    public FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new FloatTween(this, getter, setter, endValue, duration));

    /// <summary>
    /// The getter is not read here but when the tween begins, and not at all if From supplied a
    /// start. In relative mode the end value is added to that start: from 3 with 5 gives 8.
    /// </summary>
    public Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Vector2Tween(this, getter, setter, endValue, duration));

    public Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Vector3Tween(this, getter, setter, endValue, duration));

    public ColorTween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ColorTween(this, getter, setter, endValue, duration));

    /// <summary>
    /// In relative mode the end is the normalized product start * endValue, so the order of the
    /// factors matters.
    /// </summary>
    public QuaternionTween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Add(new QuaternionTween(this, getter, setter, endValue, duration));

    public VibrationTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(VibrationTween.ShakeVector(this, getter, setter, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>
    /// The vector comes before the duration here, the reverse of Shake.
    /// </summary>
    public VibrationTween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(VibrationTween.PunchVector(this, getter, setter, punch, duration, vibrato, elasticity));

    internal VibrationTween ShakeRotation(Func<Quaternion> getter, Action<Quaternion> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        Add(VibrationTween.ShakeRotation(this, getter, setter, duration, strength, vibrato, randomness, fadeOut));

    internal VibrationTween PunchRotation(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 punch, float duration, int vibrato, float elasticity) =>
        Add(VibrationTween.PunchRotation(this, getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Like the other creation methods, returns the tween already listed, so the caller can go on
    /// configuring it before the next pass.
    /// </summary>
    public JumpTween Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float jumpHeight, int numJumps, float duration) =>
        Add(new JumpTween(this, getter, setter, endValue, jumpHeight, numJumps, duration));
}
