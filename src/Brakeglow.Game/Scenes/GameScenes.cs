using Brakeglow.Engine;

namespace Brakeglow.Game;

/// <summary>Which scene a name stands for.</summary>
public sealed record LevelInfo(string Name, bool IsBonus, int Number);

/// <summary>
/// The scene registry in build order: the opening scene (index 0), "Level 1" … "Level 20" (1 … 20),
/// "Level Bonus 1" … "Level Bonus 10" (21 … 30).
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

    /// <summary>Registers every scene of the game with <paramref name="runtime"/>.</summary>
    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(OpeningSceneName, OpeningScene.Build);
        foreach (var info in AllLevels())
        {
            var captured = info;
            runtime.Scenes.Register(info.Name, scene => LevelScene.Build(scene, captured));
        }
    }
}
