using System.Numerics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>What object builders of a level get: the file, the road spline, placement helpers and shared materials.</summary>
public sealed class LevelContext
{
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    public LevelContext(Scene scene, LevelInfo info, LevelFile level, SplineComputer spline)
    {
        Scene = scene;
        Info = info;
        Level = level;
        Spline = spline;
        RoadLength = spline.Length;
        Random = new System.Random(level.Seed);
    }

    public Scene Scene { get; }
    public LevelInfo Info { get; }
    public LevelFile Level { get; }
    public LevelTheme Theme => Level.Road.Colours;
    /// <summary>The road's spline (on the "Road" object).</summary>
    public SplineComputer Spline { get; }
    /// <summary>Length of the road in metres.</summary>
    public float RoadLength { get; }

    /// <summary>Height of the flat ground plane (a little under the road's lowest point); set when the ground is built.</summary>
    public float GroundHeight { get; internal set; }
    public float RoadWidth => Level.Road.Width;
    /// <summary>Half the drivable width: asphalt plus kerbs.</summary>
    public float HalfDrivableWidth => Level.Road.Width * 0.5f + (Level.Road.Kerbs ? Level.Road.KerbWidth : 0f);
    /// <summary>Seeded by the level file: scenery and builders draw from it, never from the game's random.</summary>
    public System.Random Random { get; }

    /// <summary>The stretch of road the level's landmark takes (set when the scenery is built); null for none.</summary>
    public (float From, float To)? LandmarkStretch { get; internal set; }

    /// <summary>Whether the road runs over a bridge or through a tunnel at <paramref name="distance"/>, where banks, fences and lamps give way.</summary>
    public bool OnStructure(float distance, float margin = 0f) =>
        Level.Scenery.Landmark is "bridge" or "tunnel" && LandmarkStretch is var (from, to) && distance >= from - margin && distance <= to + margin;

    /// <summary>The roster object (set once the roster is built).</summary>
    public GameObject? Roster { get; internal set; }

    public double PercentAt(float distance) => Spline.Travel(0.0, Math.Clamp(distance, 0f, RoadLength));

    public SplineSample SampleAt(float distance) => Spline.Evaluate(PercentAt(distance));

    /// <summary>World point <paramref name="offset"/> metres right of the centre line and <paramref name="lift"/> above it.</summary>
    public Vector3 PointAt(float distance, float offset = 0f, float lift = 0f)
    {
        var s = SampleAt(distance);
        return s.Position + s.Right * offset + s.Up * lift;
    }

    /// <summary>The road's heading at a distance (forward along the road, up the road's up).</summary>
    public Quaternion RotationAt(float distance)
    {
        var s = SampleAt(distance);
        return MathUtil.LookRotation(s.Forward, s.Up);
    }

    /// <summary>Poses <paramref name="go"/> on the road and adds it to the scene as a root.</summary>
    public GameObject Place(GameObject go, float distance, float offset = 0f, float lift = 0f)
    {
        go.Transform.Position = PointAt(distance, offset, lift);
        go.Transform.Rotation = RotationAt(distance);
        return Add(go);
    }

    /// <summary>Poses an entry's object at its distance and offset and adds it.</summary>
    public GameObject Place(GameObject go, LevelObjectEntry entry, float lift = 0f) => Place(go, entry.Distance, entry.Offset, lift);

    public GameObject Add(GameObject go) => Scene.Add(go);

    /// <summary>One material per name and colour for the whole level (shared, so objects draw instanced).</summary>
    public Material Material(string name, Color colour)
    {
        var key = $"{name}|{colour}";
        if (!materials.TryGetValue(key, out var m)) materials[key] = m = new Material(name, colour);
        return m;
    }

    /// <summary>An object with a renderer of <paramref name="mesh"/> in <paramref name="material"/>.</summary>
    public static GameObject Visual(string name, Mesh mesh, params Material[] material)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = material;
        return go;
    }
}
