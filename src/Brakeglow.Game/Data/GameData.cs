/*
 * Holds plain values with no logic of its own. RecordLimits.Table has no rows for this type, so a
 * check against its own type only makes the floats finite: NaN takes the default's value, or 0
 * without defaults, and an infinity becomes the largest float of its sign.
 */
namespace Brakeglow.Game.Data;

/// <summary>The second data asset, kept in GameData.txt: money, a high score and three upgrade tracks. Every field starts at 0 or false.</summary>
public sealed class GameData
{
    public float money;
    public float earnMoneyRate;
    public bool isShowRelase;
    public float highScore;
    public float baseIncrementalBrakeStrength;
    public float factorIncrementalBrakeStrength;
    public float costBaseIncrementalBrakeStrength;
    public float costFactorIncrementalBrakeStrength;
    /// <summary>
    /// With no row in RecordLimits.Table, the int levels pass that check unchanged, negative ones
    /// included.
    /// </summary>
    public int levelBrakeStrength;
    public int fakeLevelBrakeStrength;
    public float baseIncrementalBrakeDurability;
    public float factorIncrementalBrakeDurability;
    public float costBaseIncrementalBrakeDurability;
    public float costFactorIncrementalBrakeDurability;
    public int levelBrakeDurability;
    public float brakeDurablityDeformationPercentLimit;
    public float brakeDurablityDeformationPercentRate;
    public int fakeLevelBrakeDurablity;
    public float baseIncrementalIncome;
    public float factorIncrementalIncome;
    public float costBaseIncrementalIncome;
    public float costFactorIncrementalIncome;
    public int levelIncome;
}
