using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Audio;

/// <summary>
/// Plays the game's sounds by name for the hub's playSound, playEngineSound and stopSound. Each
/// sound owns one audio source on this object. One manager per scene: a second one in the same
/// runtime destroys its own object and never answers the hub.
/// </summary>
public class AudioManager : Behaviour
{
    public static AudioManager? instance
    {
        get => GameState.Current.audioManager;
        set => GameState.Current.audioManager = value;
    }

    public Sound[] sounds = Array.Empty<Sound>();

    /// <summary>The source of the engine sound last started.</summary>
    public AudioSource? audioSource;

    /// <summary>Adds a manager object holding one sound for every name of <see cref="SoundNames.All"/>, with the clips of the runtime's library.</summary>
    public static AudioManager CreateIn(Scene scene)
    {
        var go = new GameObject("AudioManager");
        var manager = go.AddComponent<AudioManager>();
        var library = scene.Runtime.Audio;
        manager.sounds = SoundNames.All
            .Select(n => new Sound { name = n, clip = library.GetOrAddClip(n), loop = SoundNames.Loops(n) })
            .ToArray();
        scene.Add(go);
        return manager;
    }

    private IAudioRecords records = null!;

    protected override void Awake()
    {
        records = World.Require<IAudioRecords>();
        // A manager of another runtime or of an unloaded scene is gone.
        if (instance && instance != this && instance!.Runtime == Runtime)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        foreach (var s in sounds)
        {
            s.source = GameObject.AddComponent<AudioSource>();
            s.source.Clip = s.clip;
            s.source.Loop = s.loop;
        }
    }

    protected override void OnEnable()
    {
        if (instance != this) return;
        EventManager.playSound.Subscribe(Play);
        EventManager.stopSound.Subscribe(Stop);
        EventManager.playEngineSound.Subscribe(PlayEngineSound);
    }

    protected override void OnDisable()
    {
        EventManager.playSound.Remove(Play);
        EventManager.stopSound.Remove(Stop);
        EventManager.playEngineSound.Remove(PlayEngineSound);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Play(string sound)
    {
        var s = Find(sound);
        if (s == null) return;
        if (s.source == null) return;
        s.source.Volume = records.Sound().generalSoundVolume;
        s.source.Play();
    }

    public void PlayEngineSound(string sound)
    {
        var s = Find(sound);
        if (s == null) return;
        audioSource = s.source;
        if (s.source == null) return;
        float r = Random.Range(-s.volumeVariance / 2f, s.volumeVariance / 2f);
        s.source.Volume = records.Sound().truckEngineSoundVolume * (1 + r);
        s.source.Play();
    }

    public void Stop(string sound)
    {
        var s = Find(sound);
        s?.source?.Stop();
    }

    private Sound? Find(string sound)
    {
        foreach (var s in sounds)
            if (s != null && string.Equals(s.name, sound, StringComparison.Ordinal)) return s;
        LogWarning("Sound: " + sound + " not found!");
        return null;
    }
}
