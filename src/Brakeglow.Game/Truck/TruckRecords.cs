using Brakeglow.Game.Data;

namespace Brakeglow.Game.Truck;

/// <summary>Where the truck reads the store's records and the remote tuning. A runtime service: the game
/// installs <see cref="StoreTruckRecords"/>, a test installs records of its own.</summary>
public interface ITruckRecords
{
    CarData CarData { get; }
    TruckData TruckData { get; }
    IncrementalData IncrementalData { get; }

    /// <summary>Top speed in km/h.</summary>
    float TopSpeed { get; }

    /// <summary>Turbo threshold in km/h.</summary>
    float Turbo { get; }
}

/// <summary>The store's live records and the remote tuning (remote "TopSpeed", 90, and "Acceleration", 80, by default).</summary>
public sealed class StoreTruckRecords : ITruckRecords
{
    public CarData CarData => Database.Instance.GetCarData();
    public TruckData TruckData => Database.Instance.GetTruckData();
    public IncrementalData IncrementalData => Database.Instance.GetIncrementalData();
    public float TopSpeed => RemoteManager.Instance?.topSpeed ?? 90f;
    public float Turbo => RemoteManager.Instance?.turbo ?? 80f;
}
