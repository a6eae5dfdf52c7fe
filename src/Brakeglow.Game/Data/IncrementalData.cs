/*
 * Keeps a level, a fake level, a base cost and a cost factor for each upgrade, plus balance and
 * capacity tuning; RecordLimits has a range for every one of these numbers.
 */
namespace Brakeglow.Game.Data;

/// <summary>The three upgrades: balance, capacity and size.</summary>
public sealed class IncrementalData
{
    public int balanceLevel = 0;
    public int capacityLevel = 0;
    public int sizeLevel = 0;
    public int balanceFakeLevel = 1;
    public int capacityFakeLevel = 1;
    public int sizeFakeLevel = 1;
    public int balanceBaseCost = 500;
    public int capacityBaseCost = 500;
    public int sizeBaseCost = 500;
    public int balanceCostFactor = 25;
    public int capacityCostFactor = 25;
    public int sizeCostFactor = 25;
    public int baseBalance = 20000;
    public int balanceFactor = 5;
    public int capacityFrequency = 1;
}
