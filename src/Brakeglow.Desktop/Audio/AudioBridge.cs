/*
 * Turns the engine's play and stop events into device voices, then reconciles them once a frame.
 * OnPlayed keeps one lasting voice per source for normal playback and draws one-shots from a pool
 * per clip name. Update refreshes only the per-source voices, so a one-shot keeps the volume, mute
 * and pitch it started with. Dispose releases the bridge's voices but leaves the RaylibAudio open.
 */
using Brakeglow.Engine;
using Brakeglow.Engine.Audio;

namespace Brakeglow.Desktop.Audio;

/// <summary>
/// Plays a runtime's audio sources through <see cref="RaylibAudio"/>: starts and stops follow the
/// engine's events, volume, pitch, mute and loop are read every frame, and the global pause holds
/// every voice. One-shots take a free voice of their clip.
/// </summary>
public sealed class AudioBridge : IDisposable
{
    private const int MaxOneShotsPerClip = 6;

    private readonly Runtime runtime;
    private readonly RaylibAudio audio;
    private readonly Dictionary<AudioSource, RaylibAudio.Voice> voices = new();
    private readonly Dictionary<string, List<RaylibAudio.Voice>> oneShots = new(StringComparer.Ordinal);
    private readonly HashSet<AudioSource> live = new();
    private readonly List<AudioSource> gone = new();

    public AudioBridge(Runtime runtime, RaylibAudio audio)
    {
        this.runtime = runtime;
        this.audio = audio;
        runtime.Audio.Played += OnPlayed;
        runtime.Audio.Stopped += OnStopped;
    }

    private void OnPlayed(AudioSource source, AudioClip clip, float volume, bool oneShot)
    {
        if (!audio.Ready) return;
        if (oneShot)
        {
            if (!oneShots.TryGetValue(clip.Name, out var pool)) oneShots[clip.Name] = pool = new List<RaylibAudio.Voice>();
            // IsPlaying clears on Stop or in the audio.Update tick after the sound ends, so a
            // finished voice counts as busy until then.
            var v = pool.FirstOrDefault(p => !p.IsPlaying);
            if (v == null && pool.Count < MaxOneShotsPerClip && audio.CreateVoice(clip.Name) is { } fresh) pool.Add(v = fresh);
            // With all six voices busy, or when no new one can be made, the pool's first voice is
            // cut off and restarted; null remains only if the pool is empty.
            v ??= pool.FirstOrDefault();
            if (v == null) return;
            v.Loop = false;
            v.Volume = source.Mute ? 0 : volume;
            v.Pitch = source.Pitch;
            v.Play();
            return;
        }
        if (!voices.TryGetValue(source, out var voice) || voice.ClipName != clip.Name)
        {
            voice?.Dispose();
            // Removed before the new voice is made, so a failed creation leaves no disposed voice
            // in the map.
            voices.Remove(source);
            if (audio.CreateVoice(clip.Name) is not { } made) return;
            voices[source] = voice = made;
        }
        Apply(source, voice);
        voice.Play();
    }

    private void OnStopped(AudioSource source)
    {
        // One-shots of the source are not in this map and play on to their end.
        if (voices.TryGetValue(source, out var v)) v.Stop();
    }

    private static void Apply(AudioSource s, RaylibAudio.Voice v)
    {
        v.Loop = s.Loop;
        v.Volume = s.Mute ? 0 : s.Volume;
        v.Pitch = MathF.Max(s.Pitch, 0.05f);
    }

    internal RaylibAudio.Voice? VoiceOf(AudioSource source) => voices.GetValueOrDefault(source);

    /// <summary>The host holds every voice as well (its pause menu is open), whatever the game's pause says.</summary>
    public bool HostPaused { get; set; }

    /// <summary>Once a frame, after the runtime's frame.</summary>
    public void Update()
    {
        // Either pause is enough to hold the voices, so closing the host's menu does not resume a
        // game that is itself paused.
        audio.Paused = runtime.Audio.Paused || HostPaused;
        if (!audio.Ready) return;
        audio.MasterVolume = runtime.Audio.MasterVolume;
        live.Clear();
        foreach (var s in runtime.Audio.Sources) live.Add(s);
        gone.Clear();
        foreach (var (s, v) in voices)
        {
            if (!live.Contains(s) || s.IsDestroyed) { gone.Add(s); continue; }
            Apply(s, v);
        }
        foreach (var s in gone)
        {
            voices[s].Dispose();
            voices.Remove(s);
        }
        // Runs last so that a voice reaching its end restarts or finishes by the Loop value just
        // applied.
        audio.Update();
    }

    public void Dispose()
    {
        runtime.Audio.Played -= OnPlayed;
        runtime.Audio.Stopped -= OnStopped;
        foreach (var v in voices.Values) v.Dispose();
        voices.Clear();
        foreach (var pool in oneShots.Values) foreach (var v in pool) v.Dispose();
        oneShots.Clear();
    }
}
