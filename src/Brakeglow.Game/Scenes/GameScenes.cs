using Brakeglow.Engine;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Scenes;

/// <summary>Which scene a name stands for.</summary>
public sealed record LevelInfo(string Name, bool IsBonus, int Number)
{
    /// <summary>The level file of a development scene; shipped scenes name theirs by number.</summary>
    public string? FileName { get; init; }

    /// <summary>A scene for trying things out: opened only by name, never by the level flow.</summary>
    public bool IsDevelopment => FileName != null;
}

/// <summary>
/// The scene registry in build order: the opening scene (index 0), "Level 1" … "Level 20" (1 … 20),
/// "Level Bonus 1" … "Level Bonus 10" (21 … 30), then development scenes from Content/levels/test-*.json
/// ("test-road.json" is "Test Road"), which only a name opens.
/// </summary>
public static class GameScenes
{
    public const string OpeningSceneName = "Opening";
    public const int LevelCount = 20;
    public const int BonusLevelCount = 10;

    public static string LevelName(int n) => "Level " + n;
    public static string BonusLevelName(int n) => "Level Bonus " + n;

    public static IEnumerable<LevelInfo> AllLevels()
    {
        for (int i = 1; i <= LevelCount; i++) yield return new LevelInfo(LevelName(i), false, i);
        for (int i = 1; i <= BonusLevelCount; i++) yield return new LevelInfo(BonusLevelName(i), true, i);
    }

    public const string DevelopmentFilePrefix = "test-";

    /// <summary>The development scenes in <paramref name="directory"/> (default: the shipped level folder), by file name.</summary>
    public static IEnumerable<LevelInfo> DevelopmentLevels(string? directory = null)
    {
        var dir = directory ?? LevelLoader.DefaultDirectory;
        if (!Directory.Exists(dir)) yield break;
        var files = Directory.GetFiles(dir, DevelopmentFilePrefix + "*.json").Select(Path.GetFileName).OfType<string>()
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        for (int i = 0; i < files.Count; i++)
            yield return new LevelInfo(DevelopmentSceneName(files[i]), false, i + 1) { FileName = files[i] };
    }

    /// <summary>"test-road.json" → "Test Road".</summary>
    public static string DevelopmentSceneName(string fileName)
    {
        var words = Path.GetFileNameWithoutExtension(fileName).Split('-', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(' ', words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
    }

    /// <summary>The shipped or development level scene of this name, or null.</summary>
    public static LevelInfo? FindLevel(string name) =>
        AllLevels().FirstOrDefault(l => l.Name == name) ?? DevelopmentLevels().FirstOrDefault(l => l.Name == name);

    /// <summary>Registers every scene of the game with <paramref name="runtime"/>.</summary>
    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(OpeningSceneName, OpeningScene.Build);
        foreach (var info in AllLevels())
        {
            var captured = info;
            runtime.Scenes.Register(info.Name, scene => LevelScene.Build(scene, captured));
        }
        // After the shipped scenes, so their build indices never move.
        foreach (var info in DevelopmentLevels())
        {
            var captured = info;
            if (!runtime.Scenes.Exists(info.Name)) runtime.Scenes.Register(info.Name, scene => LevelScene.Build(scene, captured));
        }
    }
}
