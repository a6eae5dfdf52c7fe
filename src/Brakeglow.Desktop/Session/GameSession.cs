using Brakeglow.Desktop.Audio;
using Brakeglow.Desktop.Logging;
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Engine;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Game;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Online;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Replay;
using Brakeglow.Game.Scenes.Levels;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Desktop.Session;

/// <summary>
/// One run of the game as the command line asked for it, over a <see cref="SessionComposition"/> (the game's
/// records, services, service link and level tracking): the runtime with its seed, the data directory's lock,
/// the log, the pilot or recording, the stop conditions, frame timings and the run report. A host calls
/// <see cref="Frame"/> until <see cref="Finished"/>; it calls <see cref="Quit"/> when the app is closed
/// (window closed, Ctrl+C, SIGTERM), which lets the store save. Reaching a stop condition ends the run
/// without that quit step, as if the process had been stopped from outside.
/// </summary>
public sealed partial class GameSession : IDisposable
{
    private readonly SessionEnvironment environment;
    private readonly TimeHistogram frameMs = new();
    private readonly TimeHistogram physicsMs = new();
    private readonly TimeHistogram intervalMs = new();
    private readonly TimeHistogram presentMs = new();
    private double lastFrameStart = double.NaN;
    private double gameCpuSeconds;
    private double wallStart;
    private int peakBodies;
    private long peakWorkingSet;
    private bool started, disposed;
    private InputRecording.Player? replay;
    private RecordingSource? recordingSource;

    public GameSession(CommandLineOptions options, SessionEnvironment environment)
    {
        Options = options;
        this.environment = environment;
        Runtime = new Runtime(options.Seed) { StrictExceptions = false };
        DataDirectory = Path.GetFullPath(options.DataDir ?? environment.DefaultDataDirectory);
        Logging = GameLogging.Create(DataDirectory, environment.ConsoleLog, options.Verbose, environment.UtcNow);
        Runtime.Log.Sink = (mark, line) => Logging.Game.LogWarning(mark, "{Warning}", line);
    }

    /// <summary>The log: brakeglow.log in the data directory, the report's <c>log</c>, and stderr for a host with a console (what the player must act on, or everything with --verbose).</summary>
    public GameLogging Logging { get; }

    /// <summary>The game service link, when the run has a service address; null otherwise (the game is then as it always was).</summary>
    public ServiceConnection? Service => Composition?.Service;

    /// <summary>Timings of the analytics sender (tests shorten them); the defaults otherwise.</summary>
    public AnalyticsSenderOptions? SenderOptions { get; set; }


    public CommandLineOptions Options { get; }
    public Runtime Runtime { get; }
    public string DataDirectory { get; }

    /// <summary>The app's settings (settings.json), loaded by <see cref="Start"/>; <see cref="SaveSettings"/> writes them.</summary>
    public AppSettings Settings { get; private set; } = new();

    /// <summary>Writes <see cref="Settings"/> to the data directory (atomically); false when that failed (a warning says why).</summary>
    public bool SaveSettings() => Composition?.SaveSettings() ?? false;

    /// <summary>The game as composed for this run (records, services, level tracking); null before <see cref="Start"/>.</summary>
    public SessionComposition? Composition { get; private set; }

    /// <summary>The level scene now open, or null in the opening scene.</summary>
    public LevelRecord? CurrentLevel => Composition?.CurrentLevel;

    /// <summary>Wall milliseconds from the process's start to the end of the first level scene's first frame (headless runs).</summary>
    public double? StartupMs { get; set; }

    /// <summary>Level scenes that have ended (been replaced by another load), in order.</summary>
    public IReadOnlyList<LevelRecord> EndedLevels => Composition?.EndedLevels ?? Array.Empty<LevelRecord>();

    /// <summary>What <c>--record</c> is writing, when it was given.</summary>
    public InputRecording? Recording { get; private set; }

    /// <summary>Plays this recording instead of any pilot or device input; frame durations come from it too.</summary>
    public InputRecording? Replay { get; set; }

    /// <summary>The game service's board, when the run has a service address: the session is recorded for it.</summary>
    public ScoreReporter? Scores => Composition?.Scores;

    /// <summary>Timings of the score sender (tests shorten them); the defaults otherwise.</summary>
    public ScoreSenderOptions? ScoreSenderOptions { get; set; }


    /// <summary>A full collection samples managed memory at every n-th level load (0: never).</summary>
    public int MemorySampleEvery { get; set; } = 1;

    /// <summary>True once a stop condition is met or the app has quit; the host then stops calling <see cref="Frame"/>.</summary>
    public bool Finished { get; private set; }

    private DataDirectoryLock? directoryLock;
    private DataStorage? storage;
    private bool claimed;

    /// <summary>
    /// Makes the data directory and takes its lock, so that one running game at a time uses it; then
    /// clears temporary files a killed run left. Throws <see cref="DataDirectoryInUseException"/> when
    /// another running game holds the directory and <see cref="DataDirectoryUnusableException"/> when the
    /// lock cannot be taken at all: the game never plays on a directory it does not hold.
    /// <see cref="Start"/> does it if the host did not.
    /// </summary>
    public void ClaimDataDirectory()
    {
        if (claimed) return;
        try { Directory.CreateDirectory(DataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryUnusableException(DataDirectory, "it cannot be made (" + e.Message + ")");
        }
        directoryLock = DataDirectoryLock.Acquire(DataDirectory);
        claimed = true;
        new FileDataDirectory(DataDirectory).SweepTemporaryFiles();
    }

    /// <summary>Sets up the data directory and services and loads the opening scene (the first <see cref="Frame"/> does it if needed).</summary>
    public void Start()
    {
        if (started) return;
        ClaimDataDirectory();
        started = true;
        string remotePath = Options.RemoteConfig ?? Path.Combine(DataDirectory, "remote-config.json");
        var composition = new SessionComposition(Runtime, new GameSetup
        {
            Data = new FileDataDirectory(DataDirectory),
            UtcNow = environment.UtcNow,
            Variables = environment.GetVariable,
            Remote = RemoteConfigClient.FromFile(remotePath, warnIfMissing: Options.RemoteConfig != null, Runtime.Log),
            OpeningLevel = Options.Scene,
            DevelopmentKeys = Options.Dev,
            // The world picks its thread count from the awake bodies; results are the same on any count.
            // One thread when asked for (many runs side by side, as the level sweep does).
            MultiThreadedPhysics = environment.PhysicsThreads != 1,
            // Clip lengths come from the synthesiser in every host, so headless and windowed runs agree.
            SoundLibrary = SoundLibrary.Fill,
            // Saves reach the disk on a background writer, so a frame never waits for the disk's flush.
            BackgroundWrites = true,
        }, new OnlineSetup
        {
            Service = Options.Service,
            DataDirectory = DataDirectory,
            RemoteFallback = Options.RemoteConfig,
            Log = Logging.Game,
            Seed = Options.Seed,
            SenderOptions = SenderOptions,
            ScoreSenderOptions = ScoreSenderOptions,
        })
        { Figures = true, MemorySampleEvery = MemorySampleEvery };
        Composition = composition;
        storage = composition.Storage;
        Settings = composition.Settings;
        Runtime.HostTimer = environment.Timer;
        if (environment.PhysicsThreads is int physicsThreads and > 1) Runtime.Physics.Threads = physicsThreads;
        if (Replay != null) Runtime.Input.Source = replay = new InputRecording.Player(Replay);
        else
        {
            Pilot = AutoplayPilots.Create(Options.Autoplay, environment.PilotTrace, environment.PilotDwellSeconds);
            if (Pilot != null) Runtime.Input.Source = Pilot;
        }
        if (Options.Record != null)
        {
            Recording = RecordingOptions.For(Options);
            if (Runtime.Input.Source != null) Runtime.Input.Source = recordingSource = new RecordingSource(Runtime.Input.Source, Recording);
        }

        wallStart = environment.Timer?.Invoke() ?? 0;
        composition.Open();
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> and checks the stop conditions.</summary>
    public void Frame(float seconds)
    {
        if (!started) Start();
        if (Finished) return;
        var timer = environment.Timer;
        if (replay != null)
        {
            if (replay.NextSeconds is not float recorded)
            {
                if (Replay!.Quit) Quit();
                Finished = true;
                return;
            }
            seconds = recorded;
        }
        double t0 = timer?.Invoke() ?? 0;
        Recording?.NoteScreen(Runtime.Rendering.ScreenWidth, Runtime.Rendering.ScreenHeight);
        if (replay == null) Scores?.NoteScreen(Runtime.Rendering.ScreenWidth, Runtime.Rendering.ScreenHeight);
        double cpu0 = ThreadCpu.Seconds();
        // The first second of a scene is its load; the gaps between frames count from then on.
        if (timer != null && !double.IsNaN(lastFrameStart) && Runtime.Clock.UnscaledTime - Composition!.SceneLoadedAt >= 1.0)
            intervalMs.Add((t0 - lastFrameStart) * 1000);
        lastFrameStart = t0;
        try { Composition!.Frame(seconds); }
        catch (LevelFileException e)
        {
            // A level that cannot be built ends the run the way closing the app does: the store saves.
            Error = e.Message;
            Runtime.Log.Warning(e.Message);
            Quit();
            return;
        }
        gameCpuSeconds += ThreadCpu.Seconds() - cpu0;
        storage?.DrainWarnings();
        Recording?.Add(seconds, Runtime.Input);
        if (replay == null) Scores?.AddFrame(seconds, Runtime.Input);
        if (Recording is { RemoteFrame: null } && Service != null && RemoteManager.Instance?.AppliedFrame is long applied)
            Recording.RemoteFrame = applied;
        if (timer != null) frameMs.Add((timer() - t0) * 1000);
        physicsMs.Add(Runtime.LastPhysicsSeconds * 1000);
        peakBodies = Math.Max(peakBodies, Runtime.Physics.BodyCount);
        if (Runtime.Clock.FrameCount % 30 == 1) SampleWorkingSet();
        CheckStop();
    }

    /// <summary>Frames the window showed (it may show more than the game runs, drawing between game frames); 0 headless.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>The window showed a picture that took <paramref name="ms"/> wall milliseconds to draw.</summary>
    public void Presented(double ms)
    {
        PresentedFrames++;
        presentMs.Add(ms);
    }

    /// <summary>Why the run had to stop (a level file that cannot be used), one line; null when nothing went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>The app was paused (window lost focus or was minimised) or resumed.</summary>
    public void Pause(bool paused) => Runtime.ApplicationPause(paused);

    /// <summary>Marks the outcome of the level now open ("won", "failed"); the win and fail events set it too.</summary>
    public void SetLevelOutcome(string outcome) => Composition?.SetLevelOutcome(outcome);

    /// <summary>The built-in player of <c>--autoplay</c>, or null when a person plays.</summary>
    public IPilot? Pilot { get; private set; }

    /// <summary>Handlers subscribed on every slot of the event hub: a destroyed object that left one behind shows here.</summary>
    public int HubHandlerCount() => Composition?.HubHandlerCount() ?? 0;

    private void CheckStop()
    {
        var clock = Runtime.Clock;
        if (Options.Frames is int frames && clock.FrameCount >= frames) Finished = true;
        if (Options.Seconds is double s && clock.UnscaledTime >= s - 1e-6) Finished = true;
        if (Options.Levels is int n && EndedLevels.Count >= n) Finished = true;
    }

    private void SampleWorkingSet() => peakWorkingSet = Math.Max(peakWorkingSet, Environment.WorkingSet);

    /// <summary>The run report as of now; a level still open is listed as it stands.</summary>
    public RunReport BuildReport()
    {
        storage?.Flush();
        SampleWorkingSet();
        double wallNow = environment.Timer?.Invoke() ?? wallStart;
        var report = new RunReport
        {
            Version = GameBuild.Version,
            Seed = Options.Seed,
            Frames = Runtime.Clock.FrameCount,
            GameSeconds = Math.Round(Runtime.Clock.Time, 4),
            WallSeconds = Math.Round(environment.Timer == null ? 0 : environment.Timer() - wallStart, 4),
            Scenes = Composition?.Scenes.ToList() ?? new(),
            Levels = EndedLevels.ToList(),
            FrameMs = new FrameTimes { Mean = Round(frameMs.Mean), P50 = Round(frameMs.Percentile(0.50)), P99 = Round(frameMs.Percentile(0.99)), Max = Round(frameMs.Max) },
            PhysicsMs = new PhysicsTimes { Mean = Round(physicsMs.Mean), P99 = Round(physicsMs.Percentile(0.99)) },
            PeakBodies = peakBodies,
            PeakWorkingSetMB = Math.Round(peakWorkingSet / (1024.0 * 1024.0), 1),
            Warnings = Runtime.Log.Lines.ToList(),
            Log = Logging.Lines.Snapshot(),
            Exceptions = Runtime.ExceptionCount,
            FrameIntervalMs = new FrameTimes { Mean = Round(intervalMs.Mean), P50 = Round(intervalMs.Percentile(0.50)), P99 = Round(intervalMs.Percentile(0.99)), Max = Round(intervalMs.Max) },
            CpuSeconds = Math.Round(ThreadCpu.ProcessSeconds(), 3),
            GameCpuSeconds = Math.Round(gameCpuSeconds, 3),
            PresentedFrames = PresentedFrames,
            PresentMs = new PhysicsTimes { Mean = Round(presentMs.Mean), P99 = Round(presentMs.Percentile(0.99)) },
            StartupMs = StartupMs,
            PresentedFps = PresentedFrames == 0 || wallNow - wallStart <= 0 ? 0 : Math.Round(PresentedFrames / (wallNow - wallStart), 2),
        };
        if (Composition?.CurrentLevelSoFar() is { } open) report.Levels.Add(open);
        return report;
    }

    private static double Round(double v) => Math.Round(v, 3);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Dispose(started);
            SayWhatWasNotSaved();
        }
        finally
        {
            directoryLock?.Dispose();
            Logging.Dispose();
        }
    }

    private void Dispose(bool wasStarted)
    {
        if (!wasStarted) return;
        Runtime.MakeCurrent();
        recordingSource?.Dispose();
        // The runtime ends, then what waits goes to the service within the quit's deadline.
        Composition?.Dispose();
    }
}
