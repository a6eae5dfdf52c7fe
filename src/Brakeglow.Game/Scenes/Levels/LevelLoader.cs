using System.Numerics;
using System.Text.Json;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// Reads and checks level files. One file a scene in Content/levels/: "level-01.json" … "level-20.json"
/// for "Level 1" … "Level 20", "bonus-01.json" … "bonus-10.json" for "Level Bonus 1" … "Level Bonus 10".
/// <code>
/// {
///   "name": "Level 1",                     the scene name (required, must match the file's scene)
///   "theme": "meadow",                     meadow | autumn | desert | snow | dusk
///   "seed": 1,                             scenery placement seed
///   "road": {
///     "points": [[0,0,0], [0,0,60], …],    spline control points, world metres, at least 4 (required)
///     "width": 8, "kerbs": true, "kerbWidth": 0.6, "centreLine": true, "chunkLength": 50,
///     "colours": { "asphalt": "#44474d", "ground": "#7cbf5a", … }    any theme colour by name
///   },
///   "truck":  { "distance": 10, "offset": 0 },    roster position along the road
///   "marker": { "ahead": 14 },                    steering marker, metres ahead of the truck
///   "fail":   { "margin": 3, "segmentLength": 20 },  off-road catch volumes beyond each edge
///   "finish": { "distance": 700, "runOut": 60 },  finish line; omit when an object of kind "final" ends the level
///   "scenery": { "trees": 6, "buildings": 0, "hills": 1, "fences": false, "clearance": 8 },
///   "objects": [ { "kind": "bump", "distance": 250, "offset": 0, …kind's own fields } ],
///   "ui": { "inGamePanelType": "ProgressBar", "tapToStart": false, "tutorialTypes": "TapAndHold", "tutorialTime": 3 }
/// }
/// </code>
/// Any fault (bad JSON, a missing required field, a wrong type, a value out of range, an unknown field or
/// kind, a file or a count beyond the limits below) throws <see cref="LevelFileException"/> naming the file and the field.
/// </summary>
public static class LevelLoader
{
    /// <summary>The largest level file read, in bytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>At most this many road points; the shipped levels use a few dozen.</summary>
    public const int MaxRoadPoints = 500;

    /// <summary>At most this many objects along a road.</summary>
    public const int MaxObjects = 300;

    /// <summary>The longest road, in metres, along its points.</summary>
    public const float MaxRoadLength = 20_000f;

    /// <summary>Every coordinate of a level (points, positions, sizes) lies within ± this many metres.</summary>
    public const float MaxCoordinate = 50_000f;

    public const string FinalKind = "final";

    /// <summary>Content/levels beside the game's assembly.</summary>
    public static string DefaultDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "Content", "levels");

    public static string FileNameFor(LevelInfo info) => info.FileName ?? (info.IsBonus ? $"bonus-{info.Number:00}.json" : $"level-{info.Number:00}.json");

    public static LevelFile Load(LevelInfo info, string? directory = null)
    {
        var fileName = FileNameFor(info);
        var path = System.IO.Path.Combine(directory ?? DefaultDirectory, fileName);
        if (!File.Exists(path)) throw new LevelFileException(fileName, "", $"file not found at {path}");
        string text;
        try
        {
            text = FileDataDirectory.ReadBounded(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(fileName, "", "cannot be read: " + e.Message, e);
        }
        var level = Parse(fileName, text);
        if (level.Name != info.Name) throw new LevelFileException(fileName, "name", $"'{level.Name}' does not match the scene '{info.Name}'");
        return level;
    }

    /// <summary>Parses and checks the text of a level file; <paramref name="fileName"/> names it in errors.</summary>
    public static LevelFile Parse(string fileName, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new LevelFileException(fileName, $"line {e.LineNumber + 1}", "not valid JSON: " + e.Message, e);
        }
        // Entries keep their elements for the builders, so they must outlive the document.
        JsonElement element;
        using (doc) element = doc.RootElement.Clone();
        var root = new JsonFields(fileName, "", element);
        var level = Read(root);
        root.RejectUnknown();
        return level;
    }

    private static LevelFile Read(JsonFields root)
    {
        var name = root.RequireString("name");
        var themeName = root.Choice("theme", "meadow", LevelTheme.Named.Keys.ToList());
        int seed = root.Int("seed", 1);

        var roadFields = root.RequireObject("road");
        var road = ReadRoad(roadFields, LevelTheme.Named[themeName]);
        roadFields.RejectUnknown();

        float length = 0;
        for (int i = 1; i < road.Points.Length; i++) length += System.Numerics.Vector3.Distance(road.Points[i - 1], road.Points[i]);
        if (!(length <= MaxRoadLength))
            throw roadFields.Error("points", $"the road is {length.ToString("0", System.Globalization.CultureInfo.InvariantCulture)} m long, at most {MaxRoadLength:0} m");
        float halfWidth = road.Width * 0.5f;

        var truckFields = root.Object("truck");
        var truck = truckFields == null ? new TruckPlacement() : new TruckPlacement
        {
            Distance = truckFields.Float("distance", 10f, 0f, length - 20f),
            Offset = truckFields.Float("offset", 0f, -halfWidth, halfWidth),
        };
        truckFields?.RejectUnknown();

        var markerFields = root.Object("marker");
        var marker = markerFields == null ? new MarkerSpec() : new MarkerSpec { Ahead = markerFields.Float("ahead", 14f, 4f, 60f) };
        markerFields?.RejectUnknown();
        if (truck.Distance + marker.Ahead > length) throw root.Error("marker.ahead", "the marker would stand beyond the road's end");

        var failFields = root.Object("fail");
        var fail = failFields == null ? new FailSpec() : new FailSpec
        {
            Margin = failFields.Float("margin", 3f, 0.5f, 50f),
            SegmentLength = failFields.Float("segmentLength", 20f, 5f, 100f),
        };
        failFields?.RejectUnknown();

        FinishSpec? finish = null;
        var finishFields = root.Object("finish");
        if (finishFields != null)
        {
            float? d = finishFields.Has("distance") ? finishFields.RequireFloat("distance", truck.Distance + 20f, length) : null;
            finishFields.Skip("distance");
            finish = new FinishSpec { Distance = d, RunOut = finishFields.Float("runOut", 60f, 5f, MathF.Max(5f, length * 0.5f)) };
            finishFields.RejectUnknown();
        }

        var sceneryFields = root.Object("scenery");
        var scenery = sceneryFields == null ? new ScenerySpec() : new ScenerySpec
        {
            Trees = sceneryFields.Float("trees", 6f, 0f, 40f),
            Buildings = sceneryFields.Float("buildings", 0f, 0f, 20f),
            Hills = sceneryFields.Float("hills", 1f, 0f, 10f),
            Fences = sceneryFields.Bool("fences", false),
            Clearance = sceneryFields.Float("clearance", 8f, 2f, 100f),
            Landmark = Landmarks.Read(sceneryFields),
        };
        sceneryFields?.RejectUnknown();

        var objects = new List<LevelObjectEntry>();
        var items = root.Array("objects");
        if (items.Length > MaxObjects) throw root.Error("objects", $"has {items.Length} entries, at most {MaxObjects}");
        for (int i = 0; i < items.Length; i++)
        {
            var f = new JsonFields(root.FileName, $"objects[{i}]", items[i]);
            var kind = f.RequireString("kind");
            var entry = new LevelObjectEntry(i, kind, f.RequireFloat("distance", 0f, length), f.Float("offset", 0f, -200f, 200f), f);
            LevelObjectKinds.Validate(entry);
            objects.Add(entry);
        }

        var uiFields = root.Object("ui");
        var ui = new LevelUiSettings();
        if (uiFields != null)
        {
            ui.inGamePanelType = Enum.Parse<inGamePanelTypes>(uiFields.Choice("inGamePanelType", ui.inGamePanelType.ToString(), Enum.GetNames<inGamePanelTypes>()));
            ui.tapToStart = uiFields.Bool("tapToStart", ui.tapToStart);
            ui.tutorialTypes = Enum.Parse<tutorialTypes>(uiFields.Choice("tutorialTypes", ui.tutorialTypes.ToString(), Enum.GetNames<tutorialTypes>()));
            ui.tutorialTime = uiFields.Float("tutorialTime", ui.tutorialTime, 0f, 60f);
            uiFields.RejectUnknown();
        }

        if (finish == null && !objects.Any(o => o.Kind == FinalKind))
            throw root.Error("finish", $"required field is missing (a level ends in a finish line or an object of kind '{FinalKind}')");

        return new LevelFile
        {
            FileName = root.FileName,
            Name = name,
            Theme = themeName,
            Seed = seed,
            Road = road,
            Truck = truck,
            Marker = marker,
            Fail = fail,
            Finish = finish,
            Scenery = scenery,
            Objects = objects,
            PolylineLength = length,
            Ui = ui,
        };
    }

    private static RoadSpec ReadRoad(JsonFields f, LevelTheme theme)
    {
        var raw = f.RequireArray("points", 4);
        if (raw.Length > MaxRoadPoints) throw f.Error("points", $"has {raw.Length} entries, at most {MaxRoadPoints}");
        var points = new Vector3[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            points[i] = f.ToVector3($"{f.FieldPath("points")}[{i}]", raw[i]);
            if (i > 0 && System.Numerics.Vector3.Distance(points[i - 1], points[i]) < 2f)
                throw new LevelFileException(f.FileName, $"{f.FieldPath("points")}[{i}]", "closer than 2 m to the point before it");
        }
        var colours = theme;
        var c = f.Object("colours");
        if (c != null)
        {
            colours = theme with
            {
                Asphalt = c.Colour("asphalt", theme.Asphalt),
                Paint = c.Colour("paint", theme.Paint),
                KerbA = c.Colour("kerbA", theme.KerbA),
                KerbB = c.Colour("kerbB", theme.KerbB),
                Ground = c.Colour("ground", theme.Ground),
                Foliage = c.Colour("foliage", theme.Foliage),
                Trunk = c.Colour("trunk", theme.Trunk),
                Building = c.Colour("building", theme.Building),
                Roof = c.Colour("roof", theme.Roof),
                Hill = c.Colour("hill", theme.Hill),
                Fence = c.Colour("fence", theme.Fence),
                SkyTop = c.Colour("skyTop", theme.SkyTop),
                SkyHorizon = c.Colour("skyHorizon", theme.SkyHorizon),
            };
            c.RejectUnknown();
        }
        return new RoadSpec
        {
            Points = points,
            Width = f.Float("width", 8f, 4f, 30f),
            Kerbs = f.Bool("kerbs", true),
            KerbWidth = f.Float("kerbWidth", 0.6f, 0f, 3f),
            CentreLine = f.Bool("centreLine", true),
            ChunkLength = f.Float("chunkLength", 50f, 10f, 200f),
            Colours = colours,
        };
    }
}
