using System.Numerics;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>A level as its file describes it (see LevelLoader for the format).</summary>
public sealed class LevelFile
{
    public required string FileName { get; init; }
    public required string Name { get; init; }
    public required string Theme { get; init; }
    public int Seed { get; init; }
    public required RoadSpec Road { get; init; }
    public required TruckPlacement Truck { get; init; }
    public required MarkerSpec Marker { get; init; }
    public required FailSpec Fail { get; init; }
    /// <summary>Null when the level ends in a final stretch (an object of kind "final") instead of a finish line.</summary>
    public FinishSpec? Finish { get; init; }
    public required ScenerySpec Scenery { get; init; }
    public required IReadOnlyList<LevelObjectEntry> Objects { get; init; }
    /// <summary>The canvas values of this level (the file's optional "ui" section).</summary>
    public LevelUiSettings Ui { get; init; } = LevelUiSettings.Default;
    /// <summary>Length of the control polygon in metres (the road itself is at least this long).</summary>
    public float PolylineLength { get; init; }
}

public sealed class RoadSpec
{
    public required Vector3[] Points { get; init; }
    public float Width { get; init; } = 8f;
    public bool Kerbs { get; init; } = true;
    public float KerbWidth { get; init; } = 0.6f;
    public bool CentreLine { get; init; } = true;
    /// <summary>Length of one road chunk (one renderer and one collider).</summary>
    public float ChunkLength { get; init; } = 50f;
    public required LevelTheme Colours { get; init; }
}

/// <summary>Where the roster (and so the truck) stands at the start.</summary>
public sealed class TruckPlacement
{
    public float Distance { get; init; } = 10f;
    public float Offset { get; init; }
}

/// <summary>The steering marker: this many metres ahead of the truck along the road.</summary>
public sealed class MarkerSpec
{
    public float Ahead { get; init; } = 14f;
}

/// <summary>Off-road catch volumes along both sides, <see cref="Margin"/> metres beyond the road's edge.</summary>
public sealed class FailSpec
{
    public float Margin { get; init; } = 3f;
    public float SegmentLength { get; init; } = 20f;
}

public sealed class FinishSpec
{
    /// <summary>Distance of the finish line along the road; null: <see cref="RunOut"/> metres before the road's end.</summary>
    public float? Distance { get; init; }
    public float RunOut { get; init; } = 60f;
}

public sealed class ScenerySpec
{
    /// <summary>Objects per 100 m of road on each side, per kind (0 = none).</summary>
    public float Trees { get; init; } = 6f;
    public float Buildings { get; init; }
    public float Hills { get; init; } = 1f;
    public bool Fences { get; init; }
    /// <summary>Nearest distance of scenery from the road's edge.</summary>
    public float Clearance { get; init; } = 8f;
    /// <summary>What this level's country is known by (one of <see cref="Landmarks.Names"/>), or null for none.</summary>
    public string? Landmark { get; init; }
}
