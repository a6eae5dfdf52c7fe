namespace Brakeglow.Game.Audio;

/// <summary>Every sound name the game plays through the audio manager; a level's manager holds one sound of each.</summary>
public static class SoundNames
{
    public const string UI_Click = "UI_Click";
    public const string UI_Win = "UI_Win";
    public const string WinNewLoad = "WinNewLoad";
    public const string Stinger_Win = "Stinger_Win";
    public const string Stinger_Fail = "Stinger_Fail";
    public const string Horn1 = "Horn1";
    public const string Horn2 = "Horn2";
    public const string Hit = "Hit";
    public const string Bump1 = "Bump1";
    public const string Bump2 = "Bump2";
    public const string NearMiss = "NearMiss";
    public const string Load = "Load";
    public const string MoneyBall = "MoneyBall";
    public const string Drop_Generic = "Drop_Generic";
    public const string Drop_Brick = "Drop_Brick";
    public const string Drop_Banana = "Drop_Banana";
    public const string Drop_Shoe = "Drop_Shoe";
    public const string Drop_Milk = "Drop_Milk";
    public const string Drop_Toy = "Drop_Toy";
    public const string Drop_Chicken = "Drop_Chicken";
    public const string Drop_Lipstick = "Drop_Lipstick";
    public const string Drop_Phone = "Drop_Phone";
    public const string Drop_Gun = "Drop_Gun";
    public const string EngineIdle1 = "EngineIdle1";

    /// <summary>All names, in the order of the manager's list (its first source is UI_Click's).</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        UI_Click, UI_Win, WinNewLoad, Stinger_Win, Stinger_Fail, Horn1, Horn2, Hit, Bump1, Bump2,
        NearMiss, Load, MoneyBall, Drop_Generic, Drop_Brick, Drop_Banana, Drop_Shoe, Drop_Milk, Drop_Toy,
        Drop_Chicken, Drop_Lipstick, Drop_Phone, Drop_Gun, EngineIdle1,
    };

    /// <summary>Whether the named sound's source repeats (only the engine sound does).</summary>
    public static bool Loops(string name) => name == EngineIdle1;
}
