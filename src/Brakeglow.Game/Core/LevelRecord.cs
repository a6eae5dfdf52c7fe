using System.Text.Json.Serialization;

namespace Brakeglow.Game.Core;

/// <summary>One level scene of a session, from its load to the load that replaced it (or the end of the run): a row of the run report.</summary>
public sealed class LevelRecord
{
    public string Scene { get; set; } = "";

    /// <summary>The level number shown and reported: <c>levelTextValue</c>, or the bonus number on a bonus level.</summary>
    public int LevelText { get; set; }

    /// <summary>"won", "failed" or "unfinished".</summary>
    public string Outcome { get; set; } = "unfinished";

    /// <summary>Game seconds the scene was open.</summary>
    public double Seconds { get; set; }

    /// <summary>Game seconds from the scene's load to its first win or fail panel; null when none showed.</summary>
    public double? PanelSeconds { get; set; }

    public int? ItemsLoaded { get; set; }
    public int? ItemsDelivered { get; set; }
    public int? MoneyBefore { get; set; }
    public int? MoneyAfter { get; set; }
    public double? MaxKmh { get; set; }

    /// <summary>Objects in the loaded scenes right after the load, kept objects included.</summary>
    public int? LiveObjects { get; set; }

    /// <summary>Of those, the objects kept across loads (the store and what it keeps).</summary>
    public int? KeptObjects { get; set; }

    /// <summary>Handlers on the event hub right after the load.</summary>
    public int? HubHandlers { get; set; }

    /// <summary>Managed heap after a full collection at the load, when sampled.</summary>
    public double? ManagedMB { get; set; }

    /// <summary>Exceptions caught while the scene was open.</summary>
    public int? Exceptions { get; set; }

    [JsonExtensionData]
    public Dictionary<string, object?> Extra { get; set; } = new();

    /// <summary>A development scene (not a level a player meets); not part of the report.</summary>
    internal bool IsDevelopment { get; init; }

    /// <summary>The win was raised while the scene was open (whatever the panels said after); not part of the report.</summary>
    internal bool WinRaised { get; set; }
}
