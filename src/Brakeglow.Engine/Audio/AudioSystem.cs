namespace Brakeglow.Engine.Audio;

/// <summary>
/// The audio sources of a runtime, the global pause, the clip library and a recorder of every start.
/// The host fills the library (by name) before scenes are built and plays the sources: it may
/// subscribe to <see cref="Played"/> / <see cref="Stopped"/> and read the live <see cref="Sources"/>
/// each frame. Sources advance once a frame, at the end, on unscaled time.
/// </summary>
public sealed partial class AudioSystem
{
    private readonly Runtime runtime;
    private readonly List<AudioSource> sources = new();
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly List<AudioPlay> plays = new();

    internal AudioSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Sources on objects active in a live scene.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Pauses all audio output: sources keep their state but do not advance and are not heard.</summary>
    public bool Paused { get; set; }

    /// <summary>Scales everything the host plays, 0 to 1, over each source's own volume (the player's master volume).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float masterVolume = 1f;

    /// <summary>Length given to a clip that <see cref="GetOrAddClip"/> has to make up (headless runs have no sounds).</summary>
    public float DefaultClipLength { get; set; } = 1f;

    /// <summary>Raised on every start: the source, the clip, the volume, and whether it is a one-shot.</summary>
    public event Action<AudioSource, AudioClip, float, bool>? Played;

    /// <summary>Raised when a playing source is stopped (by Stop or deactivation; not when its clip runs out).</summary>
    public event Action<AudioSource>? Stopped;

    // ---- clip library ----

    public IReadOnlyDictionary<string, AudioClip> Clips => clips;

    /// <summary>Adds or replaces the clip of its name.</summary>
    public void AddClip(AudioClip clip) => clips[clip.Name] = clip;

    public AudioClip? GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>The library's clip of that name, or a new silent one of <see cref="DefaultClipLength"/> added under it.</summary>
    public AudioClip GetOrAddClip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        c = new AudioClip(name, DefaultClipLength);
        clips[name] = c;
        return c;
    }

    // ---- recorder ----

    /// <summary>Every start, oldest first (up to <see cref="MaxKept"/>).</summary>
    public IReadOnlyList<AudioPlay> Plays => plays;

    public int MaxKept { get; set; } = 10000;

    /// <summary>Starts recorded since creation or <see cref="ClearRecord"/>, kept or not.</summary>
    public int PlayCount { get; private set; }

    /// <summary>How many times the clip named <paramref name="clip"/> was started while audio was not paused.</summary>
    public int CountHeard(string clip)
    {
        int n = 0;
        foreach (var p in plays) if (!p.Paused && p.Clip == clip) n++;
        return n;
    }

    public void ClearRecord()
    {
        plays.Clear();
        PlayCount = 0;
    }

    internal void OnPlayed(AudioSource source, AudioClip clip, float volume, bool oneShot)
    {
        PlayCount++;
        if (plays.Count < MaxKept)
            plays.Add(new AudioPlay(clip.Name, source.GameObject.Name, volume, source.Pitch, oneShot, Paused, runtime.Clock.FrameCount));
        Played?.Invoke(source, clip, volume, oneShot);
    }

    internal void OnStopped(AudioSource source) => Stopped?.Invoke(source);

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source) => sources.Remove(source);

    internal void Update(float unscaledDt)
    {
        if (Paused || unscaledDt <= 0) return;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(unscaledDt);
    }
}
