using Brakeglow.Engine;

namespace Brakeglow.Game.Cargo;

/// <summary>What the run report tells about a level's load: items the fountain loaded, and items delivered as money at the final.</summary>
public readonly record struct CargoFigures(int ItemsLoaded, int ItemsDelivered, long MoneyDelivered)
{
    /// <summary>The figures of the level scene now running (zeros before its fountain and cargo exist).</summary>
    public static CargoFigures Read(Runtime runtime)
    {
        var fountain = runtime.FindObjectOfType<Fountain>();
        var cargo = runtime.FindObjectOfType<Cargo>();
        return new CargoFigures(fountain?.counter ?? 0, cargo?.IconsArrived ?? 0, cargo?.MoneyPaid ?? 0);
    }
}
