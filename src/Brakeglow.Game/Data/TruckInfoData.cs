using System.Text.Json.Serialization;

namespace Brakeglow.Game.Data;

/// <summary>One truck of the roster. Built only with its three values.</summary>
public sealed class TruckInfoData
{
    public int truckIndex;
    public bool isBought;
    public bool isSelected;

    [JsonConstructor]
    public TruckInfoData(int truckIndex, bool isBought, bool isSelected)
    {
        this.truckIndex = truckIndex;
        this.isBought = isBought;
        this.isSelected = isSelected;
    }
}
