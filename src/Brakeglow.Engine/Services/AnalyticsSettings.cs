using System.Text.Json;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;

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
            // The message of the parser may quote the text, and so the secret: name the file only.
            if (text != null && !TryReadFile(text, out appId, out secret))
                log.Warning(LogMark.Act, $"Analytics: {FileName} is not a JSON object with \"appId\" and \"secret\"; ignored");
        }
        return WithEnvironment(appId, secret, environment);
    }

    private static AnalyticsSettings WithEnvironment(string appId, string secret, Func<string, string?> environment)
    {
        var envId = environment(AppIdVariable);
        if (!string.IsNullOrEmpty(envId)) appId = envId;
        var envSecret = environment(SecretVariable);
        if (!string.IsNullOrEmpty(envSecret)) secret = envSecret;
        return new AnalyticsSettings(appId, secret);
    }

    /// <summary>
    /// These settings with what the file holds now filling what they lack (what they have came from the
    /// environment or the file and stays): how a run that started without credentials takes them up later.
    /// </summary>
    public AnalyticsSettings FilledFrom(string? text)
    {
        if (text == null || !TryReadFile(text, out var appId, out var secret)) return this;
        return new AnalyticsSettings(AppId.Length > 0 ? AppId : appId, Secret.Length > 0 ? Secret : secret);
    }

    /// <summary>The file's app id and secret ("" for one it lacks); false when it is no JSON object.</summary>
    /// <remarks>Not named TryParse: the server's endpoints take this type as a service, and minimal APIs would bind a TryParse.</remarks>
    public static bool TryReadFile(string text, out string appId, out string secret)
    {
        appId = secret = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (doc.RootElement.TryGetProperty("appId", out var a) && a.ValueKind == JsonValueKind.String) appId = a.GetString()!;
            if (doc.RootElement.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String) secret = s.GetString()!;
            return true;
        }
        catch (JsonException) { return false; }
    }
}
