using Brakeglow.Engine.Timing;

namespace Brakeglow.Game.Data;

/// <summary>Shape of the remote "GameplaySettings" text; every member starts at 0.</summary>
public sealed class RemoteGameplayData
{
    public int BonusLevelFrequency;
    public int NewTruckLevelFrequency;
    public float BonusLevelRevenueFactor;
    public float NearMissRevenueFactor;
    public float FinalPathFollowSpeed;
    public float FinalPathPassingFactor;
}

/// <summary>Shape of the remote "ObstacleSettings" text; every member starts at 0.</summary>
public sealed class RemoteObstacleData
{
    public float TrafficCarGenerateFrequency;
    public float TrafficCarSpeed;
    public float LocomotiveGenerateFrequency;
    public float LocomotiveSpeed;
    public float MoneyGenerateFrequency;
    public float MoneySpeed;
    public float BonusLevelMoneyRevenue;
}

/// <summary>Shape of the remote "SoundSettings" text; every member starts at 0.</summary>
public sealed class RemoteSoundData
{
    public float GeneralSoundVolume;
    public float TruckEngineSoundVolume;
}

/// <summary>
/// Reading and checking remote tuning values, wherever they come from (remote-config.json, a command-line
/// file, a server): the same parse and the same ranges as the records they land in (<see cref="RecordLimits"/>).
/// </summary>
public static class RemoteSettings
{
    /// <summary>Where warnings about remote values say they came from.</summary>
    public const string Source = "Remote config";

    /// <summary>The record each settings key writes into.</summary>
    public static readonly IReadOnlyDictionary<string, (Type Shape, Type Record)> Keys = new Dictionary<string, (Type, Type)>
    {
        ["GameplaySettings"] = (typeof(RemoteGameplayData), typeof(GameplayData)),
        ["ObstacleSettings"] = (typeof(RemoteObstacleData), typeof(ObstacleData)),
        ["SoundSettings"] = (typeof(RemoteSoundData), typeof(SoundData)),
    };

    /// <summary>
    /// Reads the settings text of <paramref name="key"/> into its shape and brings every member into the
    /// range of the field it overwrites (one warning each). False, with one warning, when the text is not
    /// JSON of the shape; false without a warning when there is no text.
    /// </summary>
    public static bool TryRead<T>(string key, string? text, WarningLog log, out T value) where T : class, new()
    {
        value = null!;
        if (string.IsNullOrEmpty(text)) return false;
        try { value = GameJson.Records.Read<T>(text); }
        catch (System.Text.Json.JsonException e)
        {
            log.Warning(LogMark.Act, $"{Source}: {key} is not readable ({e.Message}); left unchanged");
            return false;
        }
        Type record = Keys.TryGetValue(key, out var k) ? k.Record : typeof(T);
        RecordLimits.Check(value, new T(), Source, key, log, limitsOf: record);
        return true;
    }

    /// <summary><paramref name="value"/> brought into the range of the <see cref="RemoteManager"/> field it sets ("TopSpeed" → topSpeed).</summary>
    public static float Checked(string key, string field, float value, float fallback, WarningLog log)
    {
        if (!float.IsFinite(value)) value = fallback;
        if (RecordLimits.Of(typeof(RemoteManager), field) is not { } limit) return value;
        float clamped = (float)Math.Clamp(value, limit.Min, limit.Max);
        if (clamped != value)
            log.Warning(LogMark.Act, $"{Source}: {key} {value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} is out of range [{limit.Min}, {limit.Max}]; using {clamped.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
        return clamped;
    }
}
