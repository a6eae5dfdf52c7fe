namespace Brakeglow.Game.Data;

/// <summary>The truck roster in unlock order and the mounted case.</summary>
public sealed class TruckData
{
    public List<TruckInfoData> trucks = DefaultTrucks();
    public int selectedCaseIndex = 0;

    /// <summary>Six trucks; only truck 0 is bought and selected.</summary>
    public static List<TruckInfoData> DefaultTrucks()
    {
        var list = new List<TruckInfoData>(6);
        for (int i = 0; i < 6; i++) list.Add(new TruckInfoData(i, i == 0, i == 0));
        return list;
    }
}
