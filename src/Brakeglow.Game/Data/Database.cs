using System.Text.Json;

namespace Brakeglow.Game.Data;

/// <summary>
/// The store of the persistent records. Lives on a scene object of the opening scene and survives every
/// scene load; behaviours reach it through <see cref="Instance"/>, change a record in place, hand it back
/// with the setter and call <see cref="SaveData"/>.
/// </summary>
public sealed class Database : Behaviour
{
    public const string FileName = "Database.txt";

    private static Database? instance;

    /// <summary>The shipped data asset as this build delivers it; read only by the truck-list merge.</summary>
    public Data updaterData = null!;

    /// <summary>The live records.</summary>
    public Data data = null!;

    /// <summary>Work on the built-in asset directly: nothing is read, seeded, merged or overridden remotely.</summary>
    public bool EditorMode;

    public bool ABMode;

    private DataStorage? storage;

    /// <summary>
    /// The registered store; else a store among the loaded objects; else a new object "Database" with a
    /// new store, which initialises itself at once. Never null while a game runs.
    /// </summary>
    public static Database Instance
    {
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("No game is running.");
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
        if (instance != null && instance != this && instance.IsRegisteredIn(World))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        storage = World.GetService<DataStorage>();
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
        if (storage.Exists(FileName))
        {
            string? text = storage.TryRead(FileName);
            string reason = "it cannot be read";
            if (text != null)
            {
                try
                {
                    data = DataJson.Read(text);
                    return;
                }
                catch (JsonException e) { reason = e.Message; }
            }
            var kept = storage.KeepAside(FileName);
            if (kept == null)
            {
                LogWarning($"{FileName} is unreadable ({reason}); starting from the built-in records");
                data = ShippedData.Load(World);
                return;
            }
            LogWarning($"{FileName} is unreadable ({reason}); kept as {kept}; starting from the built-in records");
        }
        data = ShippedData.Load(World);
        storage.TryWrite(FileName, DataJson.Write(data, pretty: true));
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

    /// <summary>Writes the records to Database.txt, compact; a failed write leaves the old file and logs a warning.</summary>
    public void SaveData()
    {
        storage?.TryWrite(FileName, DataJson.Write(data, pretty: false));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && instance == this) SaveData();
    }

    protected override void OnApplicationQuit()
    {
        if (instance == this) SaveData();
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
