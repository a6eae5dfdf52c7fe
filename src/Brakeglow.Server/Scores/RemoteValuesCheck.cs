using System.Globalization;
using Brakeglow.Engine.Services;
using Brakeglow.Server.Config;
using Brakeglow.Server.Storage;

namespace Brakeglow.Server.Scores;

/// <summary>
/// A replay runs on the remote values the game says it had in force. Those must be the values this
/// service serves, or a run could claim its money under tuning of its own (a higher revenue factor).
/// A key the game had no value for counts as the value served while none is set.
/// </summary>
public sealed class RemoteValuesCheck(IGameStore store)
{
    /// <summary>Null when <paramref name="remoteValues"/> are the values served now; else what differs.</summary>
    public string? Check(string? remoteValues)
    {
        var claimed = new RemoteConfigClient();
        if (remoteValues != null && !claimed.TryLoad(remoteValues, out var error)) return "remote values: " + error;
        var served = store.ReadConfig();
        foreach (var (key, isFloat, fallback) in RemoteConfigKeys.All)
        {
            var expected = served.TryGetValue(key, out var v) ? v : fallback;
            if (isFloat)
            {
                float want = float.Parse(expected, NumberStyles.Float, CultureInfo.InvariantCulture);
                float got = claimed.GetFloat(key, float.Parse(fallback, NumberStyles.Float, CultureInfo.InvariantCulture));
                if (got != want) return $"remote value {key} {got.ToString(CultureInfo.InvariantCulture)} is not the one served";
            }
            else if ((claimed.GetString(key, fallback) ?? fallback).Trim() != expected.Trim())
                return $"remote value {key} is not the one served";
        }
        return null;
    }
}
