using System.Globalization;
using System.Text.Json;
using Brakeglow.Game.Replay;

namespace Brakeglow.Server.Config;

/// <summary>
/// The five remote-configuration keys and the values each accepts: the two speeds are finite numbers;
/// the three settings keys hold the JSON text of their shape (an object the game reads as
/// the remote gameplay, obstacle or sound record),
/// or the empty text, which the game reads as "no value" and which leaves its record unchanged.
/// </summary>
public static class RemoteConfigKeys
{
    public const string TopSpeed = "TopSpeed";
    public const string Acceleration = "Acceleration";
    public const string GameplaySettings = "GameplaySettings";
    public const string ObstacleSettings = "ObstacleSettings";
    public const string SoundSettings = "SoundSettings";

    /// <summary>Longest value an operator may set; the served document stays small.</summary>
    public const int MaxValueLength = 4096;

    /// <summary>The keys in the order they are served, with the value served while an operator has set none.</summary>
    public static readonly IReadOnlyList<(string Key, bool IsFloat, string Default)> All = new[]
    {
        (TopSpeed, true, "90"),
        (Acceleration, true, "80"),
        (GameplaySettings, false, ""),
        (ObstacleSettings, false, ""),
        (SoundSettings, false, ""),
    };

    /// <summary>
    /// Checks <paramref name="value"/> for <paramref name="key"/>; on success <paramref name="normalized"/> is
    /// what gets stored (a number in invariant form, or the JSON text as given without outer blanks).
    /// </summary>
    public static bool TryValidate(string key, string value, out string normalized, out string error)
    {
        normalized = "";
        error = "";
        var entry = All.FirstOrDefault(k => k.Key == key);
        if (entry.Key == null)
        {
            error = $"unknown key '{key}' (keys: {string.Join(", ", All.Select(k => k.Key))})";
            return false;
        }
        if (value.Length > MaxValueLength)
        {
            error = $"value for '{key}' is longer than {MaxValueLength} characters";
            return false;
        }
        var text = value.Trim();
        if (entry.IsFloat)
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            {
                error = $"value for '{key}' must be a finite number, not '{value}'";
                return false;
            }
            normalized = f.ToString("R", CultureInfo.InvariantCulture);
            return true;
        }
        if (text.Length == 0) return true;
        try
        {
            using (var doc = JsonDocument.Parse(text))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            }
            RemoteSettingsShapes.Check(key, text);
        }
        catch (JsonException e)
        {
            error = $"value for '{key}' is not a JSON object of its settings ({e.Message})";
            return false;
        }
        normalized = text;
        return true;
    }
}
