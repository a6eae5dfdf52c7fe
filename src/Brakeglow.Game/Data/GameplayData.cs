/*
 * Holds the counters that LevelManager advances after a win and saves through Database, beside
 * money and tuning values.
 */
namespace Brakeglow.Game.Data;

/// <summary>Level progress, money and gameplay tuning.</summary>
public sealed class GameplayData
{
    public int levelValue = 1;
    /// <summary>
    /// Keeps counting up when levelValue wraps back to 1 past the last level scene.
    /// </summary>
    public int levelTextValue = 1;
    public int tutorialLevelCount = 0;
    public int isFirst = 0;
    public int totalMoney = 1000;
    public float moneyInTheBank = 0;
    /// <summary>
    /// A bonus level follows when the level just won divides evenly by this: with 10, after levels
    /// 10 and 20.
    /// </summary>
    public int bonusLevelFrequency = 10;
    public int newTruckLevelFrequency = 3;
    public float bonusLevelRevenueFactor = 0.5f;
    public float nearMissRevenueFactor = 0.1f;
    /// <summary>
    /// LevelManager raises this first and then opens the value minus 1, so a stored 1 becomes 2 and
    /// bonus level 1 loads.
    /// </summary>
    public int bonusLevelValue = 1;
    public int bonusLevelTextValue = 1;
    public int bonusLevelCount = 10;
    public float finalPathFollowSpeed = 20;
    public float finalPathPassingFactor = 5;
    public bool isFirstDoubleItem = false;
    public bool isFirstDoubleItemTutorial = false;
    public int playerOrder = 8000;
}
