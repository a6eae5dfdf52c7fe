using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Animation;

/// <summary>The transform value a clip track writes.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>
/// A short scripted clip: keyed tracks on transforms (linear between keys, held before the first and
/// after the last), keyed show/hide of objects (a key holds until the next), and events at clip times.
/// Built in code next to the objects it animates: <c>new AnimationClip(1f).Rotation(arm, 0, a).Rotation(arm, 1, b)</c>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<VectorTrack> vectorTracks = new();
    private readonly List<ActiveTrack> activeTracks = new();
    private readonly List<ClipEvent> events = new();

    public AnimationClip(float length, bool loop = false)
    {
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length));
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end and never finishes.</summary>
    public bool Loop { get; }

    public int EventCount => events.Count;

    /// <summary>Adds a key of <paramref name="property"/> on <paramref name="target"/> at <paramref name="time"/> seconds.</summary>
    public AnimationClip Key(Transform target, AnimatedProperty property, float time, Vector3 value)
    {
        CheckTime(time);
        VectorTrack? track = null;
        foreach (var t in vectorTracks)
            if (t.Target == target && t.Property == property) { track = t; break; }
        if (track == null) vectorTracks.Add(track = new VectorTrack(target, property));
        Insert(track.Keys, (time, value));
        return this;
    }

    public AnimationClip Position(Transform target, float time, Vector3 localPosition) =>
        Key(target, AnimatedProperty.LocalPosition, time, localPosition);

    /// <summary>Local Euler angles in degrees, interpolated per axis (so 0 → 360 turns a full circle).</summary>
    public AnimationClip Rotation(Transform target, float time, Vector3 localEulerDegrees) =>
        Key(target, AnimatedProperty.LocalEulerAngles, time, localEulerDegrees);

    public AnimationClip Scale(Transform target, float time, Vector3 localScale) =>
        Key(target, AnimatedProperty.LocalScale, time, localScale);

    /// <summary>Shows or hides <paramref name="target"/> from <paramref name="time"/> on.</summary>
    public AnimationClip Active(GameObject target, float time, bool active)
    {
        CheckTime(time);
        ActiveTrack? track = null;
        foreach (var t in activeTracks)
            if (t.Target == target) { track = t; break; }
        if (track == null) activeTracks.Add(track = new ActiveTrack(target));
        Insert(track.Keys, (time, active));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> each time playback passes <paramref name="time"/> (once per pass of a looping clip).</summary>
    public AnimationClip Event(float time, Action action)
    {
        CheckTime(time);
        ArgumentNullException.ThrowIfNull(action);
        events.Add(new ClipEvent(time, action));
        return this;
    }

    private void CheckTime(float time)
    {
        if (!(time >= 0) || time > Length + 1e-6f)
            throw new ArgumentOutOfRangeException(nameof(time), $"Key time {time} is outside the clip (0..{Length}).");
    }

    private static void Insert<T>(List<(float Time, T Value)> keys, (float Time, T Value) key)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        if (i > 0 && keys[i - 1].Time == key.Time) keys[i - 1] = key;
        else keys.Insert(i, key);
    }

    /// <summary>Clip time of an unwrapped state time: wrapped for a loop, held at the end otherwise.</summary>
    internal float LocalTime(double stateTime)
    {
        if (Length <= 0) return 0;
        if (!Loop) return (float)Math.Min(stateTime, Length);
        double t = stateTime % Length;
        return (float)(t < 0 ? t + Length : t);
    }

    /// <summary>Writes every track's value at clip time <paramref name="time"/>.</summary>
    internal void Sample(float time)
    {
        foreach (var track in vectorTracks)
        {
            if (track.Target.IsDestroyed) continue;
            var v = Evaluate(track.Keys, time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition: track.Target.LocalPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: track.Target.LocalEulerAngles = v; break;
                case AnimatedProperty.LocalScale: track.Target.LocalScale = v; break;
            }
        }
        foreach (var track in activeTracks)
        {
            if (track.Target.IsDestroyed) continue;
            bool value = track.Keys[0].Value;
            foreach (var k in track.Keys)
            {
                if (k.Time > time) break;
                value = k.Value;
            }
            track.Target.SetActive(value);
        }
    }

    private static Vector3 Evaluate(List<(float Time, Vector3 Value)> keys, float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].Time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            float span = t1 - t0;
            return span <= 0 ? v1 : Vector3.Lerp(v0, v1, (time - t0) / span);
        }
        return keys[^1].Value;
    }

    /// <summary>Fires the events whose times lie in (<paramref name="from"/>, <paramref name="to"/>] of unwrapped state time.</summary>
    internal void FireEvents(double from, double to, Animator owner, int entry)
    {
        if (events.Count == 0 || to <= from) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!Loop || Length <= 0)
            {
                if (e.Time > from && e.Time <= to)
                {
                    e.Action();
                    if (!owner.IsStillIn(entry)) return;
                }
                continue;
            }
            // Occurrences te + k·L of a looping clip that fall in (from, to].
            long k = Math.Max(0, (long)Math.Floor((from - e.Time) / Length) + 1);
            for (int guard = 0; guard < 64; guard++, k++)
            {
                double at = e.Time + k * (double)Length;
                if (at > to) break;
                e.Action();
                if (!owner.IsStillIn(entry)) return;
            }
        }
    }

    private sealed class VectorTrack(Transform target, AnimatedProperty property)
    {
        public Transform Target { get; } = target;
        public AnimatedProperty Property { get; } = property;
        public List<(float Time, Vector3 Value)> Keys { get; } = new();
    }

    private sealed class ActiveTrack(GameObject target)
    {
        public GameObject Target { get; } = target;
        public List<(float Time, bool Value)> Keys { get; } = new();
    }

    private readonly record struct ClipEvent(float Time, Action Action);
}
