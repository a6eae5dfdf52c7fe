using Brakeglow.Engine;

namespace Brakeglow.Game;

/// <summary>
/// Where the truck reaches the records, the remote tuning, the engine-sound source and the tweens. One
/// place, so that the truck reads the store and the tween library the moment they exist in the build;
/// until then the records' defaults and a small routine-driven float tween stand in.
/// </summary>
internal static class TruckLinks
{
    /// <summary>Overrides for tests and until the store lands.</summary>
    internal static CarData? carDataOverride;
    internal static TruckData? truckDataOverride;
    internal static IncrementalData? incrementalOverride;
    internal static float? topSpeedOverride;
    internal static float? turboOverride;

    private static readonly CarData defaultCar = new();
    private static readonly TruckData defaultTrucks = new();
    private static readonly IncrementalData defaultIncremental = new();

    public static CarData CarData => carDataOverride ?? defaultCar;
    public static TruckData TruckData => truckDataOverride ?? defaultTrucks;
    public static IncrementalData IncrementalData => incrementalOverride ?? defaultIncremental;

    /// <summary>Top speed in km/h (remote "TopSpeed", 90 by default).</summary>
    public static float TopSpeed => topSpeedOverride ?? 90f;

    /// <summary>Turbo threshold in km/h (remote "Acceleration", 80 by default).</summary>
    public static float Turbo => turboOverride ?? 80f;

    /// <summary>The engine-sound source of the scene's audio manager, or null when the scene has none.</summary>
    public static AudioSource? EngineSource(Runtime runtime) => runtime.Find("AudioManager")?.GetComponent<AudioSource>();

    internal static void ResetForTests()
    {
        carDataOverride = null;
        truckDataOverride = null;
        incrementalOverride = null;
        topSpeedOverride = null;
        turboOverride = null;
    }
}
