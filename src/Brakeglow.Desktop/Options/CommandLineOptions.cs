namespace Brakeglow.Desktop.Options;

/// <summary>What the command line asked for. Null means "not given".</summary>
public sealed class CommandLineOptions
{
    public bool Help { get; set; }
    public bool Version { get; set; }

    /// <summary>Every log line on stderr, diagnostics included (without it, only lines the player must act on).</summary>
    public bool Verbose { get; set; }
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public int? Levels { get; set; }
    public string? Scene { get; set; }

    /// <summary>the policy name ("smart", "late", "hold", ...) when the built-in pilot should play.</summary>
    public string? Autoplay { get; set; }

    /// <summary>A development run: the Space key is the development win key instead of a drive key.</summary>
    public bool Dev { get; set; }

    public int Seed { get; set; }
    public string? RemoteConfig { get; set; }

    /// <summary>The game service's base address (loopback http), checked by the parser.</summary>
    public string? Service { get; set; }
    public string? Report { get; set; }
    public string? Screenshot { get; set; }

    /// <summary>Directory for the pictures taken after each hit on the truck and when the fail panel shows.</summary>
    public string? ShotsOnHit { get; set; }
    public double? At { get; set; }

    /// <summary>Where between the game frame before <see cref="At"/> and the one at it the screenshot is drawn (1 when not given).</summary>
    public float? Between { get; set; }
    public int? Fps { get; set; }
    public string? Record { get; set; }
    public string? Replay { get; set; }

    /// <summary>Diagnostic: save the records in a loop until killed.</summary>
    public bool SaveLoop { get; set; }
    public string? WriteIcons { get; set; }
}
