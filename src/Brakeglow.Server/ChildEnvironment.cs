using System.Diagnostics;

namespace Brakeglow.Server;

/// <summary>The environment the server hands its own child processes: its own minus every credential.</summary>
public static class ChildEnvironment
{
    private static readonly string[] SecretWords = { "SECRET", "PASSWORD", "PASSWD", "TOKEN", "CREDENTIAL", "APIKEY", "API_KEY", "PRIVATE_KEY" };

    /// <summary>Whether a variable of this name may hold a credential (the analytics app id and secret among them).</summary>
    public static bool IsSecret(string name)
    {
        var upper = name.ToUpperInvariant();
        return upper.StartsWith("BRAKEGLOW_ANALYTICS_", StringComparison.Ordinal) || SecretWords.Any(upper.Contains);
    }

    /// <summary>Takes every such variable out of <paramref name="start"/>'s environment.</summary>
    public static void Scrub(ProcessStartInfo start)
    {
        foreach (var name in start.Environment.Keys.Where(IsSecret).ToList()) start.Environment.Remove(name);
    }
}
