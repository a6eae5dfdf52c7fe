using System.Text.Json;
using System.Text.Json.Serialization;
using Brakeglow.Desktop.Json;
using Brakeglow.Game.Core;

namespace Brakeglow.Desktop.Reporting;

/// <summary>
/// The run report written by <c>--report FILE</c>. Field names are a contract: add fields freely, rename
/// none. A field that is null is left out (the facts that later parts of the game will supply).
/// </summary>
public sealed class RunReport
{
    /// <summary>The game's version (<c>--version</c>).</summary>
    public string? Version { get; set; }

    public int Seed { get; set; }
    public long Frames { get; set; }
    public double GameSeconds { get; set; }
    public double WallSeconds { get; set; }
    public List<string> Scenes { get; set; } = new();
    public List<LevelRecord> Levels { get; set; } = new();
    public FrameTimes FrameMs { get; set; } = new();
    public PhysicsTimes PhysicsMs { get; set; } = new();
    public int PeakBodies { get; set; }
    public double PeakWorkingSetMB { get; set; }
    public List<string> Warnings { get; set; } = new();

    /// <summary>Every log line at information level or above, in order, as <c>warning: ...</c>, <c>info: ...</c>.</summary>
    public List<string> Log { get; set; } = new();

    /// <summary>Exceptions caught in behaviour calls over the run (logged, the game plays on).</summary>
    public int Exceptions { get; set; }

    /// <summary>Wall milliseconds from one game frame's start to the next's, leaving out each scene's first second.</summary>
    public FrameTimes FrameIntervalMs { get; set; } = new();

    /// <summary>CPU seconds of the whole process (every thread) when the report was made.</summary>
    public double CpuSeconds { get; set; }

    /// <summary>CPU seconds the main thread spent in game frames (update and physics, drawing not included).</summary>
    public double GameCpuSeconds { get; set; }

    /// <summary>Frames the window showed; 0 headless.</summary>
    public long PresentedFrames { get; set; }

    /// <summary>Wall milliseconds each picture took to draw and show (mean, p99); zeros headless.</summary>
    public PhysicsTimes PresentMs { get; set; } = new();

    /// <summary>Frames the window showed per wall second; 0 headless.</summary>
    public double PresentedFps { get; set; }

    /// <summary>Wall milliseconds from the process's start to the end of the first level scene's first frame; headless runs only.</summary>
    public double? StartupMs { get; set; }

    /// <summary>More top-level fields, written after the ones above.</summary>
    [JsonExtensionData]
    public Dictionary<string, object?> Extra { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this, DesktopJson.Default.RunReport);

    public static RunReport FromJson(string json) => JsonSerializer.Deserialize(json, DesktopJson.Default.RunReport)!;
}

public sealed class FrameTimes
{
    public double Mean { get; set; }
    public double P50 { get; set; }
    public double P99 { get; set; }
    public double Max { get; set; }
}

public sealed class PhysicsTimes
{
    public double Mean { get; set; }
    public double P99 { get; set; }
}
