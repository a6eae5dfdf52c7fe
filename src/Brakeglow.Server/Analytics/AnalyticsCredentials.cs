using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Server.Analytics;

/// <summary>
/// The app the server accepts batches from: BRAKEGLOW_ANALYTICS_APP_ID / BRAKEGLOW_ANALYTICS_SECRET, or
/// analytics-settings.json (<c>{"appId","secret"}</c>) in the server's data directory. Never from the
/// command line, and the secret is never logged.
/// </summary>
public static class AnalyticsCredentials
{
    public static AnalyticsSettings Load(string dataDirectory, Func<string, string?> environment, Action<string> warn)
    {
        var log = new WarningLog { Sink = (_, line) => warn(line) };
        var storage = new DataStorage(new FileDataDirectory(dataDirectory), log, () => DateTime.UtcNow);
        return AnalyticsSettings.Load(storage, environment, log);
    }
}
