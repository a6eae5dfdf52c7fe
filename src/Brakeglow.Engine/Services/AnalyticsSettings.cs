using System.Text.Json;

namespace Brakeglow.Engine.Services;

/// <summary>
/// The analytics service's app identifier and secret: from analytics-settings.json in the data
/// directory (<c>{"appId": "...", "secret": "..."}</c>), each overridden by the environment variables
/// BRAKEGLOW_ANALYTICS_APP_ID and BRAKEGLOW_ANALYTICS_SECRET. The secret never appears in text output.
/// </summary>
public sealed class AnalyticsSettings
{
    public const string FileName = "analytics-settings.json";
    public const string AppIdVariable = "BRAKEGLOW_ANALYTICS_APP_ID";
    public const string SecretVariable = "BRAKEGLOW_ANALYTICS_SECRET";

    public AnalyticsSettings(string appId, string secret)
    {
        AppId = appId;
        Secret = secret;
    }

    public string AppId { get; }

    /// <summary>For the service connection only; never log or report it.</summary>
    public string Secret { get; }

    public bool HasCredentials => AppId.Length > 0 && Secret.Length > 0;

    public override string ToString() => $"app id '{AppId}', secret {(Secret.Length > 0 ? "set" : "not set")}";

    /// <summary>Reads the settings file (if any) and the environment. An unreadable file gives one warning that never quotes it.</summary>
    public static AnalyticsSettings Load(DataStorage? storage, Func<string, string?> environment, WarningLog log)
    {
        string appId = "", secret = "";
        if (storage != null && storage.Exists(FileName))
        {
            var text = storage.TryRead(FileName);
            if (text != null)
            {
                try
                {
                    using var doc = JsonDocument.Parse(text);
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException();
                    if (doc.RootElement.TryGetProperty("appId", out var a) && a.ValueKind == JsonValueKind.String) appId = a.GetString()!;
                    if (doc.RootElement.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String) secret = s.GetString()!;
                }
                catch (JsonException)
                {
                    // The message of the parser may quote the text, and so the secret: name the file only.
                    log.Warning(LogMark.Act, $"Analytics: {FileName} is not a JSON object with \"appId\" and \"secret\"; ignored");
                }
            }
        }
        var envId = environment(AppIdVariable);
        if (!string.IsNullOrEmpty(envId)) appId = envId;
        var envSecret = environment(SecretVariable);
        if (!string.IsNullOrEmpty(envSecret)) secret = envSecret;
        return new AnalyticsSettings(appId, secret);
    }
}
