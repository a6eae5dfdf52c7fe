using Brakeglow.Engine;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Core;

/// <summary>
/// The game's wiring, written once: what a runtime needs before its first scene. The store's data
/// directory and clock, the app settings, analytics, the remote configuration, the sound library, the
/// physics threads and the scenes. Every host hands one to a <see cref="SessionComposition"/>, which
/// installs it; hosts differ only in what they hand it.
/// </summary>
public sealed class GameSetup
{
    /// <summary>The clock of runs that have no wall clock of their own (tests, replays, benchmarks).</summary>
    public static readonly DateTime FixedUtc = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Where Database.txt, GameData.txt, settings and analytics live.</summary>
    public required IDataDirectory Data { get; init; }

    /// <summary>The UTC clock of file names and analytics lines; the host's clock in the program.</summary>
    public Func<DateTime> UtcNow { get; init; } = () => FixedUtc;

    /// <summary>Environment variables that may carry the analytics credentials; none when null.</summary>
    public Func<string, string?>? Variables { get; init; }

    /// <summary>False for runs that must leave no analytics behind (a replay check): events go nowhere.</summary>
    public bool RecordAnalytics { get; init; } = true;

    /// <summary>The remote configuration; an empty one (every default) when null.</summary>
    public RemoteConfigClient? Remote { get; init; }

    /// <summary>The scene the opening scene goes on to instead of the stored level.</summary>
    public string? OpeningLevel { get; init; }

    /// <summary>Keys that jump between scenes (development runs only).</summary>
    public bool DevelopmentKeys { get; init; }

    /// <summary>Physics may use the worker pool (one per process: only for runs that have the process to themselves); the world picks the thread count from its awake bodies.</summary>
    public bool MultiThreadedPhysics { get; init; }

    /// <summary>Saves reach the disk on a background writer once the game is installed, so a frame never waits for the disk's flush.</summary>
    public bool BackgroundWrites { get; init; }

    /// <summary>Fills the runtime's clip library before any scene is built (the host's synthesiser).</summary>
    public Action<AudioSystem>? SoundLibrary { get; init; }

    /// <summary>Installs the services and the scenes into <paramref name="runtime"/>; the session loads the first scene.</summary>
    internal DataStorage Install(Runtime runtime)
    {
        runtime.MakeCurrent();
        var log = runtime.Log;
        var storage = new DataStorage(Data, log, UtcNow);
        runtime.SetService(storage);
        // A level paid by a run that was killed before it moved on is not played and paid again.
        PaymentJournal.Recover(storage);
        var settings = AppSettings.Load(storage);
        runtime.SetService(settings);
        runtime.SetService(LevelStats.Load(storage));
        runtime.Audio.MasterVolume = settings.masterVolume;
        var analytics = RecordAnalytics
            ? new AnalyticsClient(storage, AnalyticsSettings.Load(storage, Variables ?? (_ => null), log), UtcNow)
            : new AnalyticsClient(null, new AnalyticsSettings("", ""), UtcNow);
        analytics.Consent = settings.analyticsConsent;
        runtime.SetService(analytics);
        runtime.SetService(Remote ?? new RemoteConfigClient());
        RecordReaches.Install(runtime);
        if (OpeningLevel != null) runtime.SetService(new OpeningLevelOverride(OpeningLevel));
        if (DevelopmentKeys) runtime.SetService(new DevelopmentKeys());
        runtime.Physics.MultiThreaded = MultiThreadedPhysics;
        SoundLibrary?.Invoke(runtime.Audio);
        GameScenes.RegisterAll(runtime);
        storage.BackgroundWrites = BackgroundWrites;
        return storage;
    }

    /// <summary>Loads the opening scene, which goes on to the stored level (or <see cref="OpeningLevel"/>).</summary>
    internal static void Open(Runtime runtime) => runtime.Scenes.LoadNow(GameScenes.OpeningSceneName);
}
