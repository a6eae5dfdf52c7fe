using System.Runtime.CompilerServices;
using Brakeglow.Engine;

namespace Brakeglow.Game.Data;

/// <summary>
/// The built-in data asset "Data" as this build ships it. Like an editor asset, it is one object per
/// running game: the store's <c>updaterData</c> and a first run's live records are the same instance.
/// </summary>
public static class ShippedData
{
    public const string AssetName = "Data";

    private static readonly ConditionalWeakTable<Runtime, Data> Loaded = new();

    /// <summary>A fresh copy of the shipped values.</summary>
    public static Data Create()
    {
        var data = new Data();
        // The first three levels open with the tap-and-hold tutorial panel.
        data.gameplayData.tutorialLevelCount = 3;
        return data;
    }

    /// <summary>The runtime's one instance of the asset.</summary>
    public static Data Load(Runtime runtime) => Loaded.GetValue(runtime, _ => Create());
}
