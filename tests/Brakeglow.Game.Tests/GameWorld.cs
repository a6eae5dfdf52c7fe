namespace Brakeglow.Game.Tests;

/// <summary>
/// A headless game with every scene registered, an in-memory (or temporary on-disk) data directory,
/// a fixed UTC clock, analytics and remote configuration. Tears the runtime down on dispose, and its hub
/// with it.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public const float FrameSeconds = 1f / 30f;
    public static readonly DateTime Utc = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    private string? tempDir;

    private GameWorld(IDataDirectory directory, string? remoteJson, Func<string, string?>? environment)
    {
        Runtime = new Runtime(seed: 1);
        Directory = directory;
        Storage = new DataStorage(directory, Runtime.Log, () => Utc);
        Runtime.SetService(Storage);
        Analytics = new AnalyticsClient(Storage, AnalyticsSettings.Load(Storage, environment ?? (_ => null), Runtime.Log), () => Utc);
        Runtime.SetService(Analytics);
        Runtime.SetService(remoteJson == null ? new RemoteConfigClient() : RemoteConfigClient.FromJson(remoteJson));
        GameScenes.RegisterAll(Runtime);
    }

    public Runtime Runtime { get; }
    public IDataDirectory Directory { get; }
    public DataStorage Storage { get; }
    public AnalyticsClient Analytics { get; }
    public MemoryDataDirectory Memory => (MemoryDataDirectory)Directory;
    public string TempDir => tempDir ?? throw new InvalidOperationException("Not on disk.");

    public static GameWorld InMemory(string? databaseJson = null, string? remoteJson = null, Func<string, string?>? environment = null)
    {
        var dir = new MemoryDataDirectory();
        if (databaseJson != null) dir.Files[Database.FileName] = databaseJson;
        return new GameWorld(dir, remoteJson, environment);
    }

    public static GameWorld OnDisk(Action<string>? prepare = null)
    {
        string path = Path.Combine(Path.GetTempPath(), "brakeglow-tests-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(path);
        prepare?.Invoke(path);
        return new GameWorld(new FileDataDirectory(path), null, null) { tempDir = path };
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

    public GameplayData Gameplay => Database.Instance.GetGameplayData();

    public string ActiveScene => Runtime.Scenes.ActiveScene?.Name ?? "";

    public IReadOnlyList<string> Warnings => Runtime.Log.Lines;

    public List<string> AnalyticsLines() =>
        (File(AnalyticsClient.FileName) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    public GameWorld Load(string scene)
    {
        Runtime.Scenes.LoadNow(scene);
        return this;
    }

    public void Advance(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameSeconds);
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameSeconds);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(FrameSeconds);
    }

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
