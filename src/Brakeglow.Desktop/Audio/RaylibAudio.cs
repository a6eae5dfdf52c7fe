using Brakeglow.Engine;
using Brakeglow.Engine.Timing;
using Raylib_cs;

namespace Brakeglow.Desktop.Audio;

using Sound = Raylib_cs.Sound;

/// <summary>
/// Raylib's audio device with the synthesised clips. Without a device it logs one warning and every
/// call does nothing. Each playing source gets its own <see cref="Voice"/> (a sound alias), so two
/// sources of one clip have their own volume, pitch and playback.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    public const string NoDeviceWarning = "Audio: no audio device, the game runs silent";

    private readonly Dictionary<string, Sound> clips = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new();
    private bool paused;

    private RaylibAudio(bool ready) => Ready = ready;

    public bool Ready { get; }

    public static RaylibAudio Open(Runtime runtime)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            AlsaQuiet.Install();
            // raylib's own failure line would be a second one.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            runtime.Log.Warning(LogMark.Act, NoDeviceWarning);
            return new RaylibAudio(false);
        }
        var audio = new RaylibAudio(true);
        foreach (var name in SoundRecipes.Names) audio.Clip(name);
        return audio;
    }

    /// <summary>The clip of a sound name, synthesised on first use (unknown names get the default blip).</summary>
    private Sound? Clip(string name)
    {
        if (!Ready) return null;
        if (clips.TryGetValue(name, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.Wav(name));
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(s)) return null;
        clips[name] = s;
        return s;
    }

    /// <summary>A new voice for a clip, or null when there is no device or the clip did not load.</summary>
    public Voice? CreateVoice(string clipName)
    {
        if (Clip(clipName) is not { } clip) return null;
        var alias = Raylib.LoadSoundAlias(clip);
        if (!Raylib.IsSoundValid(alias)) return null;
        var v = new Voice(this, alias, clipName);
        voices.Add(v);
        return v;
    }

    /// <summary>The global pause: every voice holds where it is.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            foreach (var v in voices) v.ApplyPause(value);
        }
    }

    /// <summary>The device's master volume, 0 to 1: scales every voice.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == masterVolume) return;
            masterVolume = v;
            if (Ready) Raylib.SetMasterVolume(v);
        }
    }

    private float masterVolume = 1f;

    /// <summary>Once a frame: restarts looping voices that reached their end.</summary>
    public void Update()
    {
        if (paused) return;
        foreach (var v in voices) v.Tick();
    }

    internal void Release(Voice v)
    {
        if (voices.Remove(v)) Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Dispose()
    {
        foreach (var v in voices.ToList()) v.Dispose();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }

    /// <summary>One playing instance of a clip.</summary>
    public sealed class Voice : IDisposable
    {
        private readonly RaylibAudio owner;
        private float volume = 1f, pitch = 1f;
        private bool wantPlaying;

        internal Voice(RaylibAudio owner, Sound sound, string clipName)
        {
            this.owner = owner;
            Sound = sound;
            ClipName = clipName;
        }

        internal Sound Sound { get; }
        public string ClipName { get; }
        public bool Loop { get; set; }
        public bool IsPlaying => wantPlaying;

        public float Volume
        {
            get => volume;
            set { volume = Math.Clamp(value, 0f, 1f); Raylib.SetSoundVolume(Sound, volume); }
        }

        public float Pitch
        {
            get => pitch;
            set { pitch = Math.Clamp(value, 0.05f, 8f); Raylib.SetSoundPitch(Sound, pitch); }
        }

        /// <summary>Starts from the beginning (a playing voice restarts).</summary>
        public void Play()
        {
            wantPlaying = true;
            Raylib.StopSound(Sound);
            Raylib.PlaySound(Sound);
            if (owner.paused) Raylib.PauseSound(Sound);
        }

        public void Stop()
        {
            wantPlaying = false;
            Raylib.StopSound(Sound);
        }

        internal void ApplyPause(bool p)
        {
            if (!wantPlaying) return;
            if (p) Raylib.PauseSound(Sound); else Raylib.ResumeSound(Sound);
        }

        internal void Tick()
        {
            if (!wantPlaying || Raylib.IsSoundPlaying(Sound)) return;
            if (Loop) Raylib.PlaySound(Sound); else wantPlaying = false;
        }

        public void Dispose() => owner.Release(this);
    }
}
