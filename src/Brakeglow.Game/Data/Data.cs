namespace Brakeglow.Game.Data;

/// <summary>
/// The data asset: every persistent record of the game. The store owns the one live instance and
/// writes it to Database.txt (see <see cref="DataJson"/>). Field order is the file's member order.
/// </summary>
public sealed class Data
{
    public ObjectData objectData = new();
    public CarData carData = new();
    public GameplayData gameplayData = new();
    public TruckData truckData = new();
    public ObstacleData obstacleData = new();
    public IncrementalData incrementalData = new();
    public SoundData soundData = new();
    public SettingsData settingsData = new();
}
