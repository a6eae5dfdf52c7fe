using Brakeglow.Engine.Audio;

namespace Brakeglow.Game.Audio;

/// <summary>One named sound of the audio manager; its source is made when the manager is created.</summary>
public class Sound
{
    public string name = "";
    public AudioClip? clip;
    /// <summary>Carried only: playback takes its volume from the sound records.</summary>
    public float volume = 0.75f;
    /// <summary>Width of the random volume spread of the engine sound.</summary>
    public float volumeVariance = 0.1f;
    public float pitch = 1f;
    public float pitchVariance = 0.1f;
    public bool loop;
    public AudioSource? source;
}

/// <summary>The same fields as <see cref="Sound"/>; nothing plays it (the engine sound is an ordinary sound).</summary>
public class EngineSound : Sound
{
}
