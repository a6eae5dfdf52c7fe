using System.Text;
using System.Text.Json;
using Brakeglow.Engine.Storage;

namespace Brakeglow.Engine.Services;

/// <summary>
/// The analytics service client. Events are appended, one JSON object a line, to analytics.jsonl in the
/// data directory: <c>{"utc","event","level"}</c>; custom events add <c>"name"</c> and <c>"value"</c>.
/// The connection opens with the first event and announces itself through <see cref="Opened"/>.
/// </summary>
public sealed class AnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    private readonly DataStorage? storage;
    private readonly Func<DateTime> utcNow;
    private bool writeFailed;

    /// <summary>Events that could not be written (a full disk, a read-only directory); the first failure is one warning, the rest are counted.</summary>
    public int LostEvents { get; private set; }

    public AnalyticsClient(DataStorage? storage, AnalyticsSettings settings, Func<DateTime> utcNow)
    {
        this.storage = storage;
        Settings = settings;
        this.utcNow = utcNow;
    }

    public AnalyticsSettings Settings { get; }

    public bool IsOpen { get; private set; }

    /// <summary>The connection to the service has opened; the argument says whether consent is required (never, here).</summary>
    public event Action<bool>? Opened;

    /// <summary>Delivers the written lines to the game service, when the run has one.</summary>
    public AnalyticsSender? Sender { get; set; }

    private bool consent;

    /// <summary>Whether the player lets events be sent to the game service. Events are written to the file either way.</summary>
    public bool Consent
    {
        get => consent;
        set
        {
            if (consent == value) return;
            consent = value;
            Sender?.SetConsent(value);
            ConsentChanged?.Invoke(value);
        }
    }

    /// <summary>The player switched <see cref="Consent"/> (the host saves it).</summary>
    public event Action<bool>? ConsentChanged;

    /// <summary>Lines written this run, for tests and the run report.</summary>
    public int EventCount { get; private set; }

    public void LevelStarted(int level) => Send("level_started", level, null);
    public void LevelCompleted(int level) => Send("level_completed", level, null);
    public void LevelFailed(int level) => Send("level_failed", level, null);

    /// <summary>A named custom event with an integer value.</summary>
    public void CustomEvent(string name, int value) => Send("custom", value, name);

    private void Send(string kind, int level, string? name)
    {
        if (!IsOpen)
        {
            IsOpen = true;
            Opened?.Invoke(false);
        }
        EventCount++;
        if (storage == null) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("utc", utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", kind);
            w.WriteNumber("level", level);
            if (name != null)
            {
                w.WriteString("name", name);
                w.WriteNumber("value", level);
            }
            w.WriteEndObject();
        }
        // Every event tries again (the disk may have room by now), but a directory that stays unwritable costs one warning.
        if (storage.TryAppend(FileName, Encoding.UTF8.GetString(buffer.ToArray()) + "\n", warn: !writeFailed)) Sender?.Written();
        else
        {
            writeFailed = true;
            LostEvents++;
        }
    }
}
