using Brakeglow.Engine;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Tests;

/// <summary>
/// The game tests' one harness: a headless runtime on the fixed-step clock, current for the test.
/// <see cref="InMemory"/> and <see cref="OnDisk"/> install the whole game as the program does (through
/// <see cref="SessionComposition"/>: store, settings, analytics, remote configuration, every scene) on an
/// in-memory or temporary data directory with a fixed UTC clock. <see cref="Scene"/> gives a bare runtime
/// holding one scene that the test builds (with the game's scenes registered beside it if asked), for
/// behaviours tested on their own. Disposing ends the runtime, and its hub with it.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public const float FrameSeconds = RuntimeSteps.FrameSeconds;
    public const string TestScene = "Test";
    public static readonly DateTime Utc = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    private readonly IDataDirectory? directory;
    private readonly DataStorage? storage;
    private string? tempDir;

    private GameWorld(Runtime runtime) => Runtime = runtime;

    private GameWorld(IDataDirectory directory, string? remoteJson, Func<string, string?>? environment)
    {
        Runtime = new Runtime(seed: 1);
        this.directory = directory;
        storage = new SessionComposition(Runtime, new GameSetup
        {
            Data = directory,
            UtcNow = () => Utc,
            Variables = environment,
            Remote = remoteJson == null ? null : RemoteConfigClient.FromJson(remoteJson),
        }).Storage;
    }

    public Runtime Runtime { get; }
    public IDataDirectory Directory => directory ?? throw new InvalidOperationException("No data directory: a bare scene.");
    public DataStorage Storage => storage ?? throw new InvalidOperationException("No store: a bare scene.");
    public AnalyticsClient Analytics => Runtime.Require<AnalyticsClient>();
    public MemoryDataDirectory Memory => (MemoryDataDirectory)Directory;
    public string TempDir => tempDir ?? throw new InvalidOperationException("Not on disk.");

    public static GameWorld InMemory(string? databaseJson = null, string? remoteJson = null, Func<string, string?>? environment = null)
    {
        var dir = new MemoryDataDirectory();
        if (databaseJson != null) dir.Files[Database.FileName] = databaseJson;
        return new GameWorld(dir, remoteJson, environment);
    }

    /// <summary>A game on an in-memory data directory holding a copy of <paramref name="files"/> (what a killed run left).</summary>
    public static GameWorld FromFiles(IReadOnlyDictionary<string, string> files)
    {
        var dir = new MemoryDataDirectory();
        foreach (var (name, text) in files) dir.Files[name] = text;
        return new GameWorld(dir, null, null);
    }

    public static GameWorld OnDisk(Action<string>? prepare = null)
    {
        string path = Path.Combine(Path.GetTempPath(), "brakeglow-tests-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(path);
        prepare?.Invoke(path);
        return new GameWorld(new FileDataDirectory(path), null, null) { tempDir = path };
    }

    /// <summary>
    /// A bare runtime (no store on disk or in memory, no analytics) with <paramref name="services"/> installed,
    /// then the scene <see cref="TestScene"/> built by <paramref name="build"/> and loaded. With
    /// <paramref name="gameScenes"/>, the game's scenes are registered too, for the test to load.
    /// </summary>
    public static GameWorld Scene(Action<Scene>? build = null, int seed = 1, Action<Runtime>? services = null, bool gameScenes = false)
    {
        var world = new GameWorld(new Runtime(seed));
        RecordReaches.Install(world.Runtime);
        services?.Invoke(world.Runtime);
        world.Runtime.Scenes.Register(TestScene, s => build?.Invoke(s));
        if (gameScenes) GameScenes.RegisterAll(world.Runtime);
        world.Runtime.Scenes.LoadNow(TestScene);
        return world;
    }

    /// <summary>Database.txt text for records changed from the defaults by <paramref name="change"/>.</summary>
    public static string DatabaseText(Action<Brakeglow.Game.Data.Data> change)
    {
        var data = new Brakeglow.Game.Data.Data();
        change(data);
        return DataJson.Write(data, pretty: false);
    }

    public string? File(string name) => Directory.Exists(name) ? Directory.ReadAllText(name) : null;

    public Brakeglow.Game.Data.Data SavedData() => DataJson.Read(File(Database.FileName) ?? throw new InvalidOperationException("No Database.txt."));

    /// <summary>This game's store (made current first, so a test may hold two games).</summary>
    public Database Database
    {
        get
        {
            Runtime.MakeCurrent();
            return Database.Instance;
        }
    }

    public GameplayData Gameplay => Database.GetGameplayData();

    public string ActiveScene => Runtime.Scenes.ActiveScene?.Name ?? "";

    public IReadOnlyList<string> Warnings => Runtime.Log.Lines;

    public List<string> AnalyticsLines() =>
        (File(AnalyticsClient.FileName) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    public GameWorld Load(string scene)
    {
        Runtime.Scenes.LoadNow(scene);
        return this;
    }

    public void Advance(float seconds) => Runtime.Advance(seconds);

    public void Frames(int n) => Runtime.Frames(n);

    public T Find<T>() where T : class => Runtime.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name}.");

    public void Dispose()
    {
        Runtime.Shutdown();
        if (tempDir != null)
        {
            try { System.IO.Directory.Delete(tempDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
