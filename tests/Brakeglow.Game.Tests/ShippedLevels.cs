using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Tests;

/// <summary>Theory rows for tests that run over every level the game ships.</summary>
public static class ShippedLevels
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var info in GameScenes.AllLevels()) data.Add(info.Name);
        return data;
    }
}
