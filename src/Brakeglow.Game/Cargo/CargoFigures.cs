using Brakeglow.Engine;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// What the run report tells about a level's load: items the fountain loaded, items the machine took at the
/// final (the win panel's DELIVERED figure, whether or not their money icons have reached the counter yet),
/// and the money those icons have paid so far.
/// </summary>
public readonly record struct CargoFigures(int ItemsLoaded, int ItemsDelivered, long MoneyDelivered)
{
    /// <summary>The figures of the level scene now running (zeros before its fountain and cargo exist).</summary>
    public static CargoFigures Read(Runtime runtime)
    {
        var fountain = runtime.FindObjectOfType<Fountain>();
        var cargo = runtime.FindObjectOfType<Cargo>();
        int loaded = fountain?.counter ?? 0;
        return new CargoFigures(loaded, Math.Min(loaded, cargo?.ItemsConverted ?? 0), cargo?.MoneyPaid ?? 0);
    }
}
