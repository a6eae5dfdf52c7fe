using Brakeglow.Engine;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Core;

/// <summary>The services through which behaviours read the store's records: installed by <see cref="GameSetup"/>
/// and by test harnesses for bare scenes, which may then replace any of them.</summary>
public static class RecordReaches
{
    public static void Install(Runtime runtime)
    {
        runtime.SetService<ITruckRecords>(new StoreTruckRecords());
        runtime.SetService<IAudioRecords>(new StoreAudioRecords());
    }
}
