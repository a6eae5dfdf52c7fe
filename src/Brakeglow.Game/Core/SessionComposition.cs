using Brakeglow.Engine;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Online;

namespace Brakeglow.Game.Core;

/// <summary>
/// One session of the game, composed in one place for every host: the program (windowed or headless), the
/// score verifier's replays, the bench and the game tests. It installs the game through <see cref="GameSetup"/>
/// (store, records, settings, analytics, remote values, record reaches, scenes), keeps the level tracking
/// (which scenes opened, how each level scene ended, the money before and after) and, when asked for, the
/// run report's figures per level, and the link to the game service (remote values, analytics sending, the
/// score board) when the session has an address. A host adds only what is its own: the program its window,
/// audio device, input, log and frame timings; a replay its recorded input.
/// </summary>
public sealed partial class SessionComposition : IDisposable
{
    private bool opened, disposed;

    /// <summary>
    /// Installs the game into <paramref name="runtime"/> as <paramref name="setup"/> describes, and the link to
    /// the game service when <paramref name="online"/> is given and names (or the settings name) an address;
    /// <see cref="Open"/> then starts it.
    /// </summary>
    public SessionComposition(Runtime runtime, GameSetup setup, OnlineSetup? online = null)
    {
        Runtime = runtime;
        Storage = setup.Install(runtime);
        Settings = runtime.Require<AppSettings>();
        Analytics = runtime.Require<AnalyticsClient>();
        Analytics.ConsentChanged += OnConsentChanged;
        if (online != null) Connect(online, setup.UtcNow);
    }

    public Runtime Runtime { get; }

    /// <summary>The store over the session's data directory.</summary>
    public DataStorage Storage { get; }

    /// <summary>The app's settings (settings.json) as the store loaded them.</summary>
    public AppSettings Settings { get; }

    public AnalyticsClient Analytics { get; }

    /// <summary>
    /// Keep the run report's figures per level too: items loaded and delivered, top speed, panel times, why a
    /// level failed, objects and hub handlers at each load. Off for a replay, which reads nothing the game does not.
    /// </summary>
    public bool Figures { get; init; }

    /// <summary>With <see cref="Figures"/>: a full collection samples managed memory at every n-th level load (0: never).</summary>
    public int MemorySampleEvery { get; init; }

    /// <summary>Writes <see cref="Settings"/> (with the volume now set) to the data directory, atomically; false when that failed (a warning says why).</summary>
    public bool SaveSettings()
    {
        Settings.masterVolume = Runtime.Audio.MasterVolume;
        return Settings.Save(Storage);
    }

    private void OnConsentChanged(bool consent)
    {
        Settings.analyticsConsent = consent;
        SaveSettings();
    }

    /// <summary>Starts the tracking and loads the opening scene, which goes on to the stored level (or the setup's opening level).</summary>
    public void Open()
    {
        if (opened) throw new InvalidOperationException("The session is already open.");
        opened = true;
        Runtime.MakeCurrent();
        Track();
        GameSetup.Open(Runtime);
    }

    /// <summary>Runs one frame of the game of <paramref name="seconds"/>.</summary>
    public void Frame(float seconds)
    {
        Runtime.Frame(seconds);
        if (Figures) TrackSpeed();
    }

    /// <summary>Ends the tracking and the runtime (and its hub and single instances with it).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runtime.MakeCurrent();
        if (opened) Untrack();
        Runtime.Shutdown();
        Disconnect();
    }
}
