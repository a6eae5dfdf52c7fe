using Brakeglow.Engine;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Truck;

/// <summary>
/// Where the truck reaches the store's records and the remote tuning; a runtime that carries
/// <see cref="TruckRecordOverrides"/> (tests) answers from those instead.
/// </summary>
internal static class TruckLinks
{
    private static TruckRecordOverrides? Overrides => Runtime.Current?.GetService<TruckRecordOverrides>();

    public static CarData CarData => Overrides?.CarData ?? Database.Instance.GetCarData();
    public static TruckData TruckData => Overrides?.TruckData ?? Database.Instance.GetTruckData();
    public static IncrementalData IncrementalData => Overrides?.IncrementalData ?? Database.Instance.GetIncrementalData();

    /// <summary>Top speed in km/h (remote "TopSpeed", 90 by default).</summary>
    public static float TopSpeed => Overrides?.TopSpeed ?? RemoteManager.Instance?.topSpeed ?? 90f;

    /// <summary>Turbo threshold in km/h (remote "Acceleration", 80 by default).</summary>
    public static float Turbo => Overrides?.Turbo ?? RemoteManager.Instance?.turbo ?? 80f;
}

/// <summary>A runtime service: records and tuning handed to the truck in place of the store's and the remote's.</summary>
internal sealed class TruckRecordOverrides
{
    public CarData? CarData { get; init; }
    public TruckData? TruckData { get; init; }
    public IncrementalData? IncrementalData { get; init; }
    public float? TopSpeed { get; init; }
    public float? Turbo { get; init; }
}
