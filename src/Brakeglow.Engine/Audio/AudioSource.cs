using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Audio;

/// <summary>
/// Plays one clip at a time on its object (plus any number of one-shots). A source plays only while
/// its object is active in a live scene; deactivating the object stops it. It stops by itself after
/// the clip's length divided by the pitch, unless it loops; playback time advances on unscaled time
/// and holds while the audio system is <see cref="AudioSystem.Paused"/>. The host's backend watches
/// <see cref="PlayVersion"/> (or the system's events) to start and stop its own sounds and reads
/// <see cref="Volume"/>, <see cref="Pitch"/> and <see cref="Mute"/> each frame.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private bool registered;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, 0..3 (0 holds the sound where it is).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f);
    }

    public bool Mute { get; set; }

    /// <summary>Plays <see cref="Clip"/> when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The main clip is playing (one-shots do not count).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Counts <see cref="Play"/> starts: a change means "start the clip again from the beginning".</summary>
    public int PlayVersion { get; private set; }

    /// <summary>Counts stops, by <see cref="Stop"/> or deactivation (not by a clip running out).</summary>
    public int StopVersion { get; private set; }

    /// <summary>Starts <see cref="Clip"/> from its beginning (a playing clip restarts). Without a clip or a live object, nothing happens.</summary>
    public void Play()
    {
        var audio = Runtime?.Audio;
        if (Clip == null || !registered || audio == null) return;
        Time = 0;
        IsPlaying = true;
        PlayVersion++;
        audio.OnPlayed(this, Clip, volume, false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var audio = Runtime?.Audio;
        if (clip == null || !registered || audio == null) return;
        audio.OnPlayed(this, clip, volume * Math.Clamp(volumeScale, 0f, 1f), true);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Time = 0;
        StopVersion++;
        Runtime?.Audio.OnStopped(this);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip == null) return;
        Time += dt * pitch;
        if (Time < Clip.Length) return;
        if (Loop) Time %= Clip.Length;
        else
        {
            IsPlaying = false;
            Time = 0;
        }
    }

    protected internal override void OnEngineActivate()
    {
        if (registered) return;
        registered = true;
        Runtime!.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEngineDeactivate()
    {
        if (!registered) return;
        Stop();
        registered = false;
        Runtime?.Audio.Unregister(this);
    }

    protected internal override void OnEngineDestroy() => OnEngineDeactivate();
}
