using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Scenes.Templates;

/// <summary>Where road templates get their shared materials and sound clips.</summary>
public sealed class RoadParts
{
    private readonly Func<string, Color, Material> material;
    private readonly Dictionary<string, Material> own = new(StringComparer.Ordinal);

    public RoadParts(AudioSystem audio, Func<string, Color, Material>? material = null)
    {
        Audio = audio;
        this.material = material ?? Own;
    }

    public RoadParts(LevelContext ctx) : this(ctx.Scene.Runtime.Audio, ctx.Material) { }

    public AudioSystem Audio { get; }

    public Material Material(string name, Color colour) => material(name, colour);

    /// <summary>A lit material that glows in its own colour (lamps).</summary>
    public Material Lamp(string name, Color colour)
    {
        var m = material(name, colour);
        m.Emission = colour * 0.9f;
        return m;
    }

    public AudioClip Clip(string name) => Audio.GetOrAddClip(name);

    private Material Own(string name, Color colour)
    {
        var key = $"{name}|{colour}";
        if (!own.TryGetValue(key, out var m)) own[key] = m = new Material(name, colour);
        return m;
    }
}

/// <summary>A traffic junction across the road.</summary>
public sealed record TrafficJunctionSpec
{
    /// <summary>Angle between the crossing road and the road, degrees (90: square across).</summary>
    public float Angle { get; init; } = 90f;
    /// <summary>The cars come from the road's left side and drive to its right.</summary>
    public bool FromLeft { get; init; } = true;
    public int Cars { get; init; } = 4;
    public bool LateSpawn { get; init; }
    /// <summary>Metres of lane on each side of the junction centre.</summary>
    public float LaneLength { get; init; } = 45f;
    /// <summary>Sideways offset of the lane from the crossing road's centre, to the right of the cars' travel.</summary>
    public float LaneOffset { get; init; } = 1.8f;
    /// <summary>Traffic lights before the junction: 0, 1 (right side) or 2 (both sides).</summary>
    public int Lights { get; init; } = 2;
    /// <summary>Metres before the junction centre where the lights stand.</summary>
    public float LightDistance { get; init; } = 7f;
    /// <summary>Metres of the cars' lane before the crossing in which an approaching car already turns the light red.</summary>
    public float LightLead { get; init; } = 24f;
    /// <summary>Camera cue this many metres before the junction (0: none); the default look returns after it.</summary>
    public float CameraBefore { get; init; } = 30f;
    public bool NearMiss { get; init; } = true;
    public float RoadHalfWidth { get; init; } = 4.6f;
}

public sealed record TrainCrossingSpec
{
    public float Angle { get; init; } = 90f;
    public bool FromLeft { get; init; } = true;
    /// <summary>
    /// Metres of track on each side of the road before the train starts and after the road. At the train's
    /// 30 m/s, 120 m give a truck at top speed time to stop short of the track, with a second to spare, once
    /// the barriers go down with the train.
    /// </summary>
    public float TrackLength { get; init; } = 120f;
    public int Wagons { get; init; } = 3;
    /// <summary>Side-warning zone this many metres long before the crossing (0: none).</summary>
    public float WarningLength { get; init; } = 35f;
    public bool NearMiss { get; init; } = true;
    public float RoadHalfWidth { get; init; } = 4.6f;
}

public sealed record PendulumSpec
{
    /// <summary>Height of the hinge above the road.</summary>
    public float Height { get; init; } = 7.5f;
    /// <summary>Hinge to the weight's centre.</summary>
    public float Length { get; init; } = 5f;
    public float Mass { get; init; } = 900f;
    /// <summary>Motor target speed, degrees per second, and its force for the first half second.</summary>
    public float MotorSpeed { get; init; } = 160f;
    /// <summary>Enough to swing the default weight through its whole arc in the first half second.</summary>
    public float MotorForce { get; init; } = 135000f;
    /// <summary>The arm turns light and loses its motor when the truck hits it.</summary>
    public bool MassDowner { get; init; } = true;
    public float WarningLength { get; init; }
    public bool NearMiss { get; init; } = true;
    public float RoadHalfWidth { get; init; } = 4.6f;
    /// <summary>Road centre to each gantry post, metres; 0 stands the posts 1.6 m beyond the drivable edge.</summary>
    public float GantryHalfSpan { get; init; }
    public float Span => GantryHalfSpan > 0 ? GantryHalfSpan : RoadHalfWidth + 1.6f;
}
