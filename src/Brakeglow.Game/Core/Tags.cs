/*
 * Names each tag as a compile-time constant, so a tag can serve as a case label or attribute
 * argument; code in another assembly keeps the old text until it is rebuilt.
 */
namespace Brakeglow.Game.Core;

/// <summary>The tags that triggers and collisions test.</summary>
public static class Tags
{
    public const string Car = "Car";
    public const string AiCar = "AiCar";
    public const string Item = "Item";
    public const string Money = "Money";
    public const string Obstacle = "Obstacle";
    public const string Waypoint = "Waypoint";
    public const string Fail = "Fail";
    public const string Finish = "Finish";
    public const string HighScore = "HighScore";
    public const string WheelVisual = "WheelVisual";
    public const string Follower = "Follower";
    public const string Untagged = "Untagged";
}
