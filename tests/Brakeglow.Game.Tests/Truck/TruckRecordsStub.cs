using Brakeglow.Game.Data;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Truck;

/// <summary>Records handed to the truck in place of the store's and the remote's, member by member; the rest as the store has them.</summary>
internal sealed class TruckRecordsStub : ITruckRecords
{
    private readonly StoreTruckRecords store = new();

    public CarData? Car { get; init; }
    public TruckData? Trucks { get; init; }
    public IncrementalData? Incremental { get; init; }
    public float? Top { get; init; }
    public float? TurboKmh { get; init; }

    public CarData CarData => Car ?? store.CarData;
    public TruckData TruckData => Trucks ?? store.TruckData;
    public IncrementalData IncrementalData => Incremental ?? store.IncrementalData;
    public float TopSpeed => Top ?? store.TopSpeed;
    public float Turbo => TurboKmh ?? store.Turbo;
}
