using Brakeglow.Engine.UI;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.UI.Canvas;

/// <summary>
/// The names of the pictures the canvas uses. The renderer draws each by name: rounded boxes,
/// icons and item pictures made of simple shapes.
/// </summary>
public static class UiSprites
{
    public const string Panel = "ui/panel";
    public const string PanelDark = "ui/panel_dark";
    public const string Pill = "ui/pill";
    public const string Circle = "ui/circle";
    public const string White = "ui/white";
    public const string ButtonGreen = "ui/button_green";
    public const string ButtonOrange = "ui/button_orange";
    public const string ButtonBlue = "ui/button_blue";
    public const string CardCommon = "card/common";
    public const string CardRare = "card/rare";
    public const string CardEpic = "card/epic";
    public const string Coin = "icon/coin";
    public const string MoneyBundle = "icon/money_bundle";
    public const string Gear = "icon/gear";
    public const string HapticOn = "icon/haptic_on";
    public const string HapticOff = "icon/haptic_off";
    public const string SoundOn = "icon/sound_on";
    public const string SoundOff = "icon/sound_off";
    public const string AnalyticsOn = "icon/analytics_on";
    public const string AnalyticsOff = "icon/analytics_off";
    public const string Balance = "icon/balance";
    public const string Capacity = "icon/capacity";
    public const string Size = "icon/size";
    public const string Hand = "icon/hand";
    public const string WarningLeft = "icon/warning_left";
    public const string WarningRight = "icon/warning_right";
    public const string Bump = "icon/bump";
    public const string Trophy = "icon/trophy";
    public const string Lock = "icon/lock";

    /// <summary>An item kind's picture on an offer card, by its enum name ("item/wood", "item/gunBox").</summary>
    public static string Item(portableItem item) => "item/" + item;

    /// <summary>The win panel's unlock picture of an item kind, filled in colour.</summary>
    public static string Unlock(portableItem item) => "unlock/" + item;

    /// <summary>The same picture as a dark silhouette: the unfilled state behind the fill.</summary>
    public static string UnlockShadow(portableItem item) => "unlock/" + item + "_shadow";

    /// <summary>A leaderboard flag; flag 0 is the player's.</summary>
    public static string Flag(int index) => "flag/" + index;

    public const int FlagCount = 12;

    /// <summary>
    /// The sprite of a name: the "ui/" boxes are plain shapes tinted by the image colour; every other
    /// name is an icon the renderer draws by that name (falling back to a rounded box).
    /// </summary>
    public static Sprite Get(string name) => name switch
    {
        White => new Sprite(name, SpriteShape.Rect, 0f),
        Circle => new Sprite(name, SpriteShape.Circle, 0f),
        Pill => new Sprite(name, SpriteShape.RoundedRect, 0.5f),
        _ when name.StartsWith("ui/", StringComparison.Ordinal) => new Sprite(name, SpriteShape.RoundedRect, 0.18f),
        _ => Sprite.IconNamed(name),
    };
}
