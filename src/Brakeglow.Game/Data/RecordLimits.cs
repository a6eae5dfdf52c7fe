using System.Globalization;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Data;

/// <summary>
/// The values the game can play with, for every number of the records (and of the remote tuning, which
/// lands in the same fields). Values are checked where they enter: a load of Database.txt or GameData.txt,
/// a remote text, and every save. A value outside its range is clamped to it, a float that is not a
/// number takes the field's default; each fix is one warning that names the file, the record and the
/// member. A float without a row here only has to be finite.
/// </summary>
public static class RecordLimits
{
    /// <summary>An inclusive range.</summary>
    public readonly record struct Limit(double Min, double Max);

    private const double IntMax = int.MaxValue;

    public static readonly IReadOnlyDictionary<Type, IReadOnlyDictionary<string, Limit>> Table = new Dictionary<Type, IReadOnlyDictionary<string, Limit>>
    {
        [typeof(CarData)] = new Dictionary<string, Limit>
        {
            ["motorTorque"] = new(0, 10_000), ["brakeTorque"] = new(0, 10_000),
            ["maxSpeed"] = new(0, 1000), ["turboSupport"] = new(0, 1000),
            // Every item is a rigid body; a thousand is as many as a case holds.
            ["itemCount"] = new(1, 1000),
            ["isFirst"] = new(0, 1),
        },
        [typeof(GameplayData)] = new Dictionary<string, Limit>
        {
            ["levelValue"] = new(1, 1_000_000), ["levelTextValue"] = new(1, 1_000_000_000), ["tutorialLevelCount"] = new(0, 1_000_000_000),
            ["isFirst"] = new(0, 1),
            ["totalMoney"] = new(0, IntMax), ["moneyInTheBank"] = new(0, 1_000_000_000),
            // 0 is what a remote text without the member writes; the level flow treats it as "never".
            ["bonusLevelFrequency"] = new(0, 1000), ["newTruckLevelFrequency"] = new(0, 1000),
            ["bonusLevelRevenueFactor"] = new(0, 100), ["nearMissRevenueFactor"] = new(0, 100),
            ["bonusLevelValue"] = new(1, 1_000_000), ["bonusLevelTextValue"] = new(1, 1_000_000_000), ["bonusLevelCount"] = new(0, 1000),
            ["finalPathFollowSpeed"] = new(0, 1000), ["finalPathPassingFactor"] = new(0, 1000),
            ["playerOrder"] = new(1, IntMax),
        },
        [typeof(ObjectInfoData)] = new Dictionary<string, Limit>
        {
            ["item"] = new(0, 11), ["itemType"] = new(0, 2), ["difficultyLevel"] = new(0, 2),
            ["revenue"] = new(0, 1_000_000), ["baseCost"] = new(0, 1_000_000_000), ["tempCost"] = new(0, 1_000_000_000),
            ["riskValue"] = new(0, 1_000_000),
        },
        [typeof(TruckInfoData)] = new Dictionary<string, Limit> { ["truckIndex"] = new(0, 1000) },
        [typeof(TruckData)] = new Dictionary<string, Limit> { ["selectedCaseIndex"] = new(0, TruckTemplates.CaseCount - 1) },
        [typeof(ObstacleData)] = new Dictionary<string, Limit>
        {
            ["trafficCarGenerateFrequency"] = new(0, 3600), ["trafficLateSpawn"] = new(0, 3600), ["trafficCarSpeed"] = new(0, 1000),
            ["locomotiveGenerateFrequency"] = new(0, 3600), ["locomotiveSpeed"] = new(0, 1000),
            ["moneyGenerateFrequency"] = new(0, 3600), ["moneySpeed"] = new(0, 1000), ["bonusLevelMoneyRevenue"] = new(0, 1_000_000),
        },
        [typeof(IncrementalData)] = new Dictionary<string, Limit>
        {
            ["balanceLevel"] = new(0, 1_000_000), ["capacityLevel"] = new(0, 1_000_000), ["sizeLevel"] = new(0, 1_000_000),
            ["balanceFakeLevel"] = new(0, 1_000_000), ["capacityFakeLevel"] = new(0, 1_000_000), ["sizeFakeLevel"] = new(0, 1_000_000),
            ["balanceBaseCost"] = new(0, 1_000_000_000), ["capacityBaseCost"] = new(0, 1_000_000_000), ["sizeBaseCost"] = new(0, 1_000_000_000),
            ["balanceCostFactor"] = new(0, 1000), ["capacityCostFactor"] = new(0, 1000), ["sizeCostFactor"] = new(0, 1000),
            ["baseBalance"] = new(0, 1_000_000_000), ["balanceFactor"] = new(0, 1000), ["capacityFrequency"] = new(0, 1000),
        },
        [typeof(SoundData)] = new Dictionary<string, Limit> { ["generalSoundVolume"] = new(0, 1), ["truckEngineSoundVolume"] = new(0, 1) },
        [typeof(RemoteManager)] = new Dictionary<string, Limit> { ["topSpeed"] = new(0, 1000), ["turbo"] = new(0, 1000) },
    };

    /// <summary>The item list holds one entry per kind the fountain can drop, at least one.</summary>
    public static int MaxItems => ObjectData.DefaultItems().Count;

    /// <summary>The range of <paramref name="field"/> of <paramref name="record"/>, if it has one.</summary>
    public static Limit? Of(Type record, string field) =>
        Table.TryGetValue(record, out var fields) && fields.TryGetValue(field, out var limit) ? limit : null;

    // The built-in records the checks fall back to: read, never handed out or changed, so built once (every save checks).
    private static readonly Data BuiltIn = new();

    /// <summary>Checks every record of <paramref name="data"/> and the rules between them; returns how many values were fixed.</summary>
    public static int Check(Data data, string file, WarningLog log)
    {
        int fixes = 0;
        var defaults = BuiltIn;
        var items = data.objectData.items;
        if (items.Count == 0)
        {
            log.Warning(LogMark.Act, $"{file}: objectData.items is empty; using the built-in item table");
            data.objectData.items = items = ObjectData.DefaultItems();
            fixes++;
        }
        else if (items.Count > MaxItems)
        {
            log.Warning(LogMark.Act, $"{file}: objectData.items has {items.Count} entries, the game has {MaxItems} kinds; keeping the first {MaxItems}");
            items.RemoveRange(MaxItems, items.Count - MaxItems);
            fixes++;
        }
        var table = defaults.objectData.items;
        for (int i = 0; i < items.Count; i++)
        {
            fixes += Check(items[i], table[i], file, $"objectData.items[{i}]", log);
            if (items[i].index != i)
            {
                log.Warning(LogMark.Act, $"{file}: objectData.items[{i}].index {items[i].index} is not its position; using {i}");
                items[i].index = i;
                fixes++;
            }
        }
        var trucks = data.truckData.trucks;
        for (int i = 0; i < trucks.Count; i++) fixes += Check(trucks[i], null, file, $"truckData.trucks[{i}]", log);
        fixes += Check(data.carData, defaults.carData, file, "carData", log);
        fixes += Check(data.gameplayData, defaults.gameplayData, file, "gameplayData", log);
        fixes += Check(data.truckData, defaults.truckData, file, "truckData", log);
        fixes += Check(data.obstacleData, defaults.obstacleData, file, "obstacleData", log);
        fixes += Check(data.incrementalData, defaults.incrementalData, file, "incrementalData", log);
        fixes += Check(data.soundData, defaults.soundData, file, "soundData", log);
        return fixes;
    }

    /// <summary>
    /// Checks the number fields of one record against <see cref="Table"/> (or <paramref name="limitsOf"/>'s
    /// rows when given: a remote shape borrows those of the record it lands in). Returns how many were fixed.
    /// </summary>
    public static int Check(object record, object? defaults, string file, string recordName, WarningLog log, Type? limitsOf = null)
    {
        int fixes = 0;
        var type = record.GetType();
        var fields = GameJson.Records.Fields(type);
        for (int i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            var kind = field.PropertyType;
            if (field.Get == null || field.Set == null) continue;
            if (kind != typeof(int) && kind != typeof(float) && !kind.IsEnum) continue;
            var limit = Of(limitsOf ?? type, limitsOf == null ? field.Name : LowerFirst(field.Name));
            object value = field.Get(record)!;
            if (kind == typeof(float))
            {
                float f = (float)value;
                float fixedValue;
                if (float.IsNaN(f)) fixedValue = defaults == null ? 0 : (float)field.Get(defaults)!;
                else if (limit is { } l) fixedValue = (float)Math.Clamp(f, l.Min, l.Max);
                else if (float.IsInfinity(f)) fixedValue = f > 0 ? float.MaxValue : float.MinValue;
                else continue;
                if (fixedValue.Equals(f)) continue;
                field.Set(record, fixedValue);
                Warn(log, file, recordName, field.Name, Show(f), limit, Show(fixedValue));
                fixes++;
            }
            else if (limit is { } l)
            {
                long n = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                long clamped = (long)Math.Clamp(n, l.Min, l.Max);
                if (clamped == n) continue;
                field.Set(record, kind.IsEnum ? Enum.ToObject(kind, clamped) : (int)clamped);
                Warn(log, file, recordName, field.Name, n.ToString(CultureInfo.InvariantCulture), limit, clamped.ToString(CultureInfo.InvariantCulture));
                fixes++;
            }
        }
        return fixes;
    }

    private static void Warn(WarningLog log, string file, string record, string member, string value, Limit? limit, string used)
    {
        string range = limit is { } l ? $"out of range [{Show(l.Min)}, {Show(l.Max)}]" : "not a finite number";
        log.Warning(LogMark.Act, $"{file}: {record}.{member} {value} is {range}; using {used}");
    }

    private static string Show(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string Show(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string LowerFirst(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

    /// <summary>
    /// Members that no build ever writes below zero: money saturates at 0 and the level counters start at 1.
    /// A negative value there is damage (as a flipped name is), not a value to clamp.
    /// </summary>
    private static readonly string[] NeverNegative =
        { "totalMoney", "moneyInTheBank", "levelValue", "levelTextValue", "bonusLevelValue", "bonusLevelTextValue" };

    /// <summary>What makes <paramref name="data"/> damaged although it parsed: a value no build could have written; null when there is none.</summary>
    public static string? Impossible(Data data)
    {
        foreach (var name in NeverNegative)
        {
            var field = typeof(GameplayData).GetField(name)!;
            double value = Convert.ToDouble(field.GetValue(data.gameplayData), CultureInfo.InvariantCulture);
            if (value < 0) return $"gameplayData.{name} is {Show(value)}, which no build writes";
        }
        return null;
    }

    /// <summary>Money after adding <paramref name="amount"/>: saturates at 0 and <see cref="int.MaxValue"/> instead of wrapping.</summary>
    public static int AddMoney(int money, long amount) => (int)Math.Clamp(money + amount, 0, int.MaxValue);
}
