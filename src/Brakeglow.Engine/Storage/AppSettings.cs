using System.Text.Json;
using System.Text.Json.Serialization;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// The app's own settings, apart from the game's records: <c>settings.json</c> in the data directory.
/// One object of optional members; a member this build does not know is kept as it was and written back,
/// a missing one takes its default, and an out-of-range value is brought into range. An unreadable file
/// is kept aside (as Database.txt is) and the defaults are used.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "settings.json";
    public const int MinWindowSide = 200;
    public const int MaxWindowSide = 16384;

    /// <summary>The window's client size in pixels when it was last closed (not fullscreen); null: the default size.</summary>
    public int? windowWidth { get; set; }
    public int? windowHeight { get; set; }

    /// <summary>The window's top-left corner on the desktop; null: where the system puts it.</summary>
    public int? windowX { get; set; }
    public int? windowY { get; set; }

    public bool fullscreen { get; set; }

    /// <summary>Scales every sound over the volumes of the records, 0 to 1.</summary>
    public float masterVolume { get; set; } = 1f;

    /// <summary>The game service on this machine (<c>http://127.0.0.1:PORT</c>); null: the game plays offline. <c>--service</c> overrides it.</summary>
    [JsonIgnore]
    public string? service
    {
        get => ServiceValue is { ValueKind: JsonValueKind.String } v ? v.GetString() : null;
        set => ServiceValue = value == null ? null : JsonSerializer.SerializeToElement(value, EngineJson.Default.String);
    }

    /// <summary>The file's <c>service</c> member as written: a value that is not a text is kept (and reported by the game), not lost.</summary>
    [JsonPropertyName("service")]
    public JsonElement? ServiceValue { get; set; }

    /// <summary>Whether analytics events may be sent to the game service; off until the player turns it on.</summary>
    public bool analyticsConsent { get; set; }

    /// <summary>Members written by another build, kept so that a save does not drop them.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Others { get; set; }

    /// <summary>The settings in <paramref name="storage"/>, or the defaults when there is no file or it cannot be read.</summary>
    public static AppSettings Load(DataStorage storage)
    {
        if (!storage.Exists(FileName)) return new AppSettings();
        var text = storage.TryRead(FileName);
        if (text == null) return new AppSettings();
        try
        {
            var settings = JsonSerializer.Deserialize(text, EngineJson.Default.AppSettings) ?? throw new JsonException("null");
            settings.Clamp();
            return settings;
        }
        catch (JsonException e)
        {
            string? kept = storage.KeepAside(FileName);
            storage.Log.Warning(LogMark.Act, $"{FileName} could not be read ({e.Message}); " +
                                (kept != null ? $"kept as {kept}; " : "") + "using the default settings");
            return new AppSettings();
        }
    }

    /// <summary>Writes the settings atomically; false (with a warning on the log) when that failed.</summary>
    public bool Save(DataStorage storage)
    {
        Clamp();
        return storage.TryWrite(FileName, ToJson());
    }

    public string ToJson() => JsonSerializer.Serialize(this, EngineJson.Default.AppSettings);

    /// <summary>A size or position that no window could have is forgotten; the volume is held to 0..1.</summary>
    public void Clamp()
    {
        if (windowWidth is not (>= MinWindowSide and <= MaxWindowSide) || windowHeight is not (>= MinWindowSide and <= MaxWindowSide))
            windowWidth = windowHeight = null;
        if (windowX is not (> -MaxWindowSide and < MaxWindowSide) || windowY is not (> -MaxWindowSide and < MaxWindowSide))
            windowX = windowY = null;
        masterVolume = float.IsFinite(masterVolume) ? Math.Clamp(masterVolume, 0f, 1f) : 1f;
    }
}
