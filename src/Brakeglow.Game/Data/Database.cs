using System.Text.Json;
using Brakeglow.Engine;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Data;

/// <summary>
/// The store of the persistent records. Lives on a scene object of the opening scene and survives every
/// scene load; behaviours reach it through <see cref="Instance"/>, change a record in place, hand it back
/// with the setter and call <see cref="SaveData"/>.
/// </summary>
public sealed class Database : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(CheckUpdate) => CheckUpdate,
        _ => base.DelayedCall(methodName),
    };

    public const string FileName = "Database.txt";

    /// <summary>The last-good copy: Database.txt as this run first loaded it cleanly.</summary>
    public const string BackupName = FileName + ".bak";

    /// <summary>The shipped data asset as this build delivers it; read only by the truck-list merge.</summary>
    public Data updaterData = null!;

    /// <summary>The live records.</summary>
    public Data data = null!;

    /// <summary>Work on the built-in asset directly: nothing is read, seeded, merged or overridden remotely.</summary>
    public bool EditorMode;

    public bool ABMode;

    private DataStorage? storage;
    private bool frameHooked;
    private bool savePending;

    /// <summary>An unreadable or damaged Database.txt could not be moved aside: it is never saved over this run.</summary>
    private bool keepAsideFailed;
    private bool refusalSaid;

    /// <summary>A file to delete once the next save of the records has landed.</summary>
    private string? deleteAfterSave;

    /// <summary>
    /// The registered store; else a store among the loaded objects; else a new object "Database" with a
    /// new store, which initialises itself at once. Never null while a game runs.
    /// </summary>
    public static Database Instance
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("No game is running.");
            var instance = GameState.For(runtime).database;
            if (instance != null && instance.IsRegisteredIn(runtime)) return instance;
            var found = runtime.FindObjectOfType<Database>();
            if (found != null) return found;
            var go = runtime.PersistentScene.Add(new GameObject("Database"));
            return go.AddComponent<Database>();
        }
    }

    private bool IsRegisteredIn(Runtime runtime) => !IsDestroyed && Runtime == runtime;

    protected override void Awake()
    {
        var state = GameState.For(World);
        if (state.database != null && state.database != this && state.database.IsRegisteredIn(World))
        {
            Destroy(GameObject);
            return;
        }
        state.database = this;
        storage = World.Optional<DataStorage>();
        World.FrameEnded += OnFrameEnded;
        frameHooked = true;
        updaterData ??= ShippedData.Load(World);
        Load();
        World.DontDestroyOnLoad(GameObject);
        if (!EditorMode) Invoke(nameof(CheckUpdate), 0.2f);
    }

    private void Load()
    {
        if (EditorMode || storage == null)
        {
            data = ShippedData.Load(World);
            return;
        }
        if (!storage.Exists(FileName))
        {
            data = ShippedData.Load(World);
            storage.TryWrite(FileName, DataJson.Write(data, pretty: true));
            return;
        }
        var (loaded, text, problem) = ReadFile(FileName);
        if (loaded != null && problem == null)
        {
            data = loaded;
            if (RecordLimits.Check(data, FileName, storage.Log) == 0) storage.TryWrite(BackupName, text!);
            return;
        }

        // Damaged or unreadable: it goes aside before anything is written over it.
        var kept = storage.KeepAside(FileName);
        keepAsideFailed = kept == null;
        var (backup, _, backupProblem) = storage.Exists(BackupName) ? ReadFile(BackupName) : (null, null, "missing");
        string source;
        if (backup != null && backupProblem == null)
        {
            data = backup;
            source = "loading the last good copy " + BackupName;
        }
        else if (loaded != null)
        {
            data = loaded;
            source = "loading what it holds";
        }
        else
        {
            data = ShippedData.Load(World);
            source = "starting from the built-in records";
        }
        string what = loaded != null ? "damaged" : "unreadable";
        string where = kept != null ? "kept as " + kept : "it could not be kept aside, so nothing will be saved over it";
        LogWarning(LogMark.Act, $"{FileName} is {what} ({problem}); {where}; {source}");
        RecordLimits.Check(data, FileName, storage.Log);
        if (!keepAsideFailed) storage.TryWrite(FileName, DataJson.Write(data, pretty: ReferenceEquals(data, ShippedData.Load(World))));
    }

    /// <summary>The records in <paramref name="file"/>, its text and what is wrong with it (null when it loads cleanly).</summary>
    private (Data? Data, string? Text, string? Problem) ReadFile(string file)
    {
        string? text = storage!.TryRead(file);
        if (text == null) return (null, null, "it cannot be read");
        try
        {
            var read = DataJson.Read(text, out var damage);
            return (read, text, damage ?? RecordLimits.Impossible(read));
        }
        catch (JsonException e) { return (null, text, e.Message); }
    }

    /// <summary>Merges the shipped truck list into the saved one, then lets remote configuration apply.</summary>
    private void CheckUpdate()
    {
        var saved = data.truckData.trucks;
        var shipped = updaterData.truckData.trucks;
        LogWarning("Data Truck Count: " + saved.Count);
        LogWarning("Updater Data Truck Count: " + shipped.Count);
        if (saved.Count < shipped.Count)
        {
            for (int i = 0; i < saved.Count; i++) shipped[i] = saved[i];
            data.truckData.trucks = shipped;
        }
        else if (saved.Count > shipped.Count)
        {
            bool anySelected = false;
            for (int i = 0; i < shipped.Count; i++)
            {
                shipped[i] = saved[i];
                anySelected |= saved[i].isSelected;
            }
            data.truckData.trucks = shipped;
            if (!anySelected && shipped.Count > 0) shipped[0].isSelected = true;
        }
        EventManager.readRemoteData.Raise();
    }

    /// <summary>
    /// Writes the records to Database.txt, compact. Asked for during a frame, the write happens once at the
    /// end of that frame however often it was asked for; asked for between frames, at once. A failed write
    /// leaves the old file and logs a warning; nothing here throws.
    /// </summary>
    public void SaveData()
    {
        if (storage == null) return;
        if (World is { InFrame: true } && !IsDestroyed)
        {
            savePending = true;
            return;
        }
        Write();
    }

    /// <summary>As <see cref="SaveData"/>; <paramref name="file"/> is deleted once that save is on disk (never before, never if it is not).</summary>
    public void SaveDataThenDelete(string file)
    {
        deleteAfterSave = file;
        SaveData();
    }

    /// <summary>
    /// Saves money that came in (a payment, a near miss). A win pays its load one item a frame; writing the
    /// records for each would make a save a frame. So earnings are written at a frame's end when no write
    /// happened for <see cref="EarningsSaveSeconds"/>, else once that much time has passed since the last
    /// write; any other save, a pause, the quit and the store's end write them at once with everything else.
    /// </summary>
    public void SaveEarnings()
    {
        if (storage == null) return;
        if (World is { InFrame: true } && !IsDestroyed)
        {
            earningsPending = true;
            return;
        }
        Write();
    }

    /// <summary>Unscaled game seconds earnings may wait for their write after the last write of the records.</summary>
    public const double EarningsSaveSeconds = 1.0;

    private bool earningsPending;
    private double lastWriteTime = double.NegativeInfinity;

    private void OnFrameEnded()
    {
        // What could not be saved (a full disk) is tried again every few seconds, whoever hosts the game.
        storage?.Tick();
        if (savePending || (earningsPending && World.Clock.UnscaledTime - lastWriteTime >= EarningsSaveSeconds)) Write(soon: true);
    }

    /// <summary>Writes the records; <paramref name="soon"/> lets the storage's background writer do the disk work.</summary>
    private void Write(bool soon = false)
    {
        savePending = false;
        earningsPending = false;
        if (storage == null) return;
        if (World != null) lastWriteTime = World.Clock.UnscaledTime;
        if (keepAsideFailed)
        {
            if (!refusalSaid) LogWarning(LogMark.Act, $"Not saving: {FileName} could not be kept aside, so it stays as it is");
            refusalSaid = true;
            return;
        }
        RecordLimits.Check(data, FileName, storage.Log);
        string text;
        try { text = DataJson.Write(data, pretty: false); }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            LogWarning(LogMark.Act, $"Could not save {FileName}: {e.Message}");
            return;
        }
        if (soon) storage.WriteSoon(FileName, text);
        else storage.TryWrite(FileName, text);
        if (deleteAfterSave is { } file) storage.DeleteSoon(file);
        deleteAfterSave = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && GameState.For(World).database == this) Write();
    }

    protected override void OnApplicationQuit()
    {
        if (GameState.For(World).database == this) Write();
    }

    protected override void OnDestroy()
    {
        if (frameHooked) World.FrameEnded -= OnFrameEnded;
        frameHooked = false;
        if (savePending || earningsPending) Write();
    }


    public ObjectData GetObjectData() => data.objectData;
    public void SetObjectData(ObjectData value) => data.objectData = value;
    public CarData GetCarData() => data.carData;
    public void SetCarData(CarData value) => data.carData = value;
    public GameplayData GetGameplayData() => data.gameplayData;
    public void SetGameplayData(GameplayData value) => data.gameplayData = value;
    public TruckData GetTruckData() => data.truckData;
    public void SetTruckData(TruckData value) => data.truckData = value;
    public ObstacleData GetObstacleData() => data.obstacleData;
    public void SetObstacleData(ObstacleData value) => data.obstacleData = value;
    public IncrementalData GetIncrementalData() => data.incrementalData;
    public void SetIncrementalData(IncrementalData value) => data.incrementalData = value;
    public SoundData GetSoundData() => data.soundData;
    public void SetSoundData(SoundData value) => data.soundData = value;
    public SettingsData GetSettingsData() => data.settingsData;
    public void SetSettingsData(SettingsData value) => data.settingsData = value;
}
