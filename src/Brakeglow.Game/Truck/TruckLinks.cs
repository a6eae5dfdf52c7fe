namespace Brakeglow.Game.Truck;

/// <summary>
/// Where the truck reaches the store's records and the remote tuning; tests override them here.
/// </summary>
internal static class TruckLinks
{
    /// <summary>Overrides for tests and until the store lands.</summary>
    internal static CarData? carDataOverride;
    internal static TruckData? truckDataOverride;
    internal static IncrementalData? incrementalOverride;
    internal static float? topSpeedOverride;
    internal static float? turboOverride;

    public static CarData CarData => carDataOverride ?? Database.Instance.GetCarData();
    public static TruckData TruckData => truckDataOverride ?? Database.Instance.GetTruckData();
    public static IncrementalData IncrementalData => incrementalOverride ?? Database.Instance.GetIncrementalData();

    /// <summary>Top speed in km/h (remote "TopSpeed", 90 by default).</summary>
    public static float TopSpeed => topSpeedOverride ?? RemoteManager.Instance?.topSpeed ?? 90f;

    /// <summary>Turbo threshold in km/h (remote "Acceleration", 80 by default).</summary>
    public static float Turbo => turboOverride ?? RemoteManager.Instance?.turbo ?? 80f;

    internal static void ResetForTests()
    {
        carDataOverride = null;
        truckDataOverride = null;
        incrementalOverride = null;
        topSpeedOverride = null;
        turboOverride = null;
    }
}
