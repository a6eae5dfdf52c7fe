namespace Brakeglow.Game.Audio;

/// <summary>Every sound name the game plays through the audio manager; a level's manager holds one sound of each.</summary>
public static class SoundNames
{
    public const string UiClick = "UI_Click";
    public const string UiWin = "UI_Win";
    public const string WinNewLoad = "WinNewLoad";
    public const string StingerWin = "Stinger_Win";
    public const string StingerFail = "Stinger_Fail";
    public const string Horn1 = "Horn1";
    public const string Horn2 = "Horn2";
    public const string Hit = "Hit";
    public const string Bump1 = "Bump1";
    public const string Bump2 = "Bump2";
    public const string NearMiss = "NearMiss";
    public const string Load = "Load";
    public const string MoneyBall = "MoneyBall";
    public const string DropGeneric = "Drop_Generic";
    public const string DropBrick = "Drop_Brick";
    public const string DropBanana = "Drop_Banana";
    public const string DropShoe = "Drop_Shoe";
    public const string DropMilk = "Drop_Milk";
    public const string DropToy = "Drop_Toy";
    public const string DropChicken = "Drop_Chicken";
    public const string DropLipstick = "Drop_Lipstick";
    public const string DropPhone = "Drop_Phone";
    public const string DropGun = "Drop_Gun";
    public const string EngineIdle1 = "EngineIdle1";

    /// <summary>All names, in the order of the manager's list (its first source is UI_Click's).</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        UiClick, UiWin, WinNewLoad, StingerWin, StingerFail, Horn1, Horn2, Hit, Bump1, Bump2,
        NearMiss, Load, MoneyBall, DropGeneric, DropBrick, DropBanana, DropShoe, DropMilk, DropToy,
        DropChicken, DropLipstick, DropPhone, DropGun, EngineIdle1,
    };

    /// <summary>Whether the named sound's source repeats (only the engine sound does).</summary>
    public static bool Loops(string name) => name == EngineIdle1;
}
