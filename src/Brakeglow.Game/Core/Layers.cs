/*
 * Maps layer names to bit positions and back, so that callers can build masks from names; a new
 * layer needs both a constant and a table entry.
 */
namespace Brakeglow.Game.Core;

/// <summary>Layer names and indices shared by the game and the physics collision matrix.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Road = 8;
    public const int Truck = 9;
    public const int Item = 10;
    public const int Traffic = 11;
    public const int Trigger = 12;
    public const int Money = 13;
    public const int Case = 14;
    public const int Debris = 15;

    /// <summary>
    /// Keys are matched by exact case and several differ from the constants: "road" gives 8, while
    /// "Road" gives -1.
    /// </summary>
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default, ["TransparentFX"] = TransparentFX, ["Ignore Raycast"] = IgnoreRaycast,
        ["Water"] = Water, ["UI"] = UI, ["road"] = Road, ["truck"] = Truck, ["item"] = Item,
        ["traffic"] = Traffic, ["trigger"] = Trigger, ["money"] = Money, ["case"] = Case, ["debris"] = Debris,
    };

    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var l) ? l : -1;

    public static string LayerToName(int layer)
    {
        foreach (var kv in ByName) if (kv.Value == layer) return kv.Key;
        return "";
    }

    /// <summary>
    /// Sets one bit per known name and passes over unknown ones: "road" and "truck" give 256 + 512
    /// = 768, and no names give 0.
    /// </summary>
    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
