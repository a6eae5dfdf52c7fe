/*
 * Each number here has a range in RecordLimits: the frequencies run from 0 to 3600 and the speeds
 * from 0 to 1000.
 */
namespace Brakeglow.Game.Data;

/// <summary>Traffic, train and money-pickup tuning.</summary>
public sealed class ObstacleData
{
    public float trafficCarGenerateFrequency = 5;
    public float trafficLateSpawn = 1;
    public float trafficCarSpeed = 50;
    public float locomotiveGenerateFrequency = 5;
    public float locomotiveSpeed = 30;
    public float moneyGenerateFrequency = 3;
    public float moneySpeed = 10;
    public float bonusLevelMoneyRevenue = 100;
}
