/*
 * Turns the cargo entries of a level file into scene objects. Register pairs each kind with a
 * build method and a check; the check passes the limits of each number, while the builder reads
 * the same field again with the default alone, so a default changed in one place must be changed
 * in the other. The builders take their parts from CargoTemplates or assemble them here, then hand
 * them to the LevelContext, which puts them on the road. A shop entry depends on what is already
 * in the scene, because it looks there for its FinalManager.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>
/// Level-file kinds of the cargo subsystem:
/// <code>
/// { "kind": "final", "distance": 640, "shops": ["brick", "vegetable", "gold"], "shopSpacing": 14 }
/// { "kind": "shop", "distance": 600, "item": "brick", "width": 12 }
/// { "kind": "destroyer", "distance": 300, "offset": 9, "width": 6, "length": 40, "sound": true }
/// { "kind": "moneyStream", "distance": 200, "offset": 0, "length": 80, "count": 3, "lift": 1.2 }
/// { "kind": "bonusMoney", "distance": 420, "offset": -2, "lift": 1.2 }
/// </code>
/// A final's shops stand beside the road before its trigger, alternating sides, the first one nearest to it.
/// </summary>
public static class CargoKinds
{
    /// <summary>
    /// Taken from the enum, so a new portableItem member becomes a valid name by itself; glass is
    /// the one name a level file may not use. Matching is case-sensitive: "brick" passes, "Brick"
    /// does not.
    /// </summary>
    private static readonly string[] ItemNames = Enum.GetNames<portableItem>().Where(n => n != nameof(portableItem.glass)).ToArray();

    public static void Register()
    {
        LevelObjectKinds.Register(LevelLoader.FinalKind, BuildFinal, e =>
        {
            foreach (var s in e.Fields.StringArray("shops", System.Array.Empty<string>())) CheckItem(e, "shops", s);
            e.Float("shopSpacing", 14f, 6f, 60f);
        });
        LevelObjectKinds.Register("shop", BuildShop, e =>
        {
            CheckItem(e, "item", e.Fields.RequireString("item"));
            e.Float("width", 12f, 6f, 30f);
        });
        LevelObjectKinds.Register("destroyer", BuildDestroyer, e =>
        {
            e.Float("width", 6f, 0.5f, 200f);
            e.Float("length", 40f, 0.5f, 500f);
            e.Float("height", 4f, 0.5f, 50f);
            e.Float("lift", -1f, -50f, 50f);
            e.Bool("sound", true);
        });
        LevelObjectKinds.Register("moneyStream", BuildMoneyStream, e =>
        {
            e.Float("length", 80f, 10f, 1000f);
            e.Int("count", 3, 1, 20);
            e.Float("lift", 1.2f, 0f, 20f);
        });
        LevelObjectKinds.Register("bonusMoney", BuildBonusMoney, e => e.Float("lift", 1.2f, 0f, 20f));
    }

    private static void CheckItem(LevelObjectEntry e, string field, string name)
    {
        if (!ItemNames.Contains(name)) throw e.Error(field, $"unknown item '{name}' (known: {string.Join(", ", ItemNames)})");
    }

    /// <summary>
    /// Enum.Parse throws on an unknown name but would accept "glass", so the narrower rule rests on
    /// CheckItem.
    /// </summary>
    private static portableItem ItemOf(string name) => Enum.Parse<portableItem>(name);

    private static void BuildFinal(Scene scene, LevelContext ctx, LevelObjectEntry e)
    {
        var final = CargoTemplates.FinalStretch.Build();
        ctx.Place(final, e.Distance, e.Offset);
        var manager = final.GetComponentInChildren<FinalManager>()!;
        var shops = e.Fields.StringArray("shops", System.Array.Empty<string>());
        float spacing = e.Float("shopSpacing", 14f);
        // The final's money is 0 until the load is converted, so a shop the truck drove into could only
        // end the level early with nothing paid: the shops stand beside the road as signs of what each
        // kind still costs, alternating sides, clear of the truck's path.
        const float shopWidth = 6f;
        for (int i = 0; i < shops.Length; i++)
        {
            // Counts back from the final: at distance 640 with spacing 14 the shops stand at 626,
            // 612 and 598. Near the start of the road the distance is held at 0.
            float d = Math.Max(0f, e.Distance - spacing * (i + 1));
            // Even indices get the positive offset, odd ones the negative. With a RoadWidth of 10
            // the offset is 5 + 3 + 2.5 = 10.5, and the final's own offset plays no part in it.
            float side = i % 2 == 0 ? 1f : -1f;
            ctx.Place(CargoTemplates.Shop(ItemOf(shops[i]), manager, shopWidth), d, side * (ctx.RoadWidth * 0.5f + shopWidth * 0.5f + 2.5f));
        }
    }

    private static void BuildShop(Scene scene, LevelContext ctx, LevelObjectEntry e)
    {
        // Takes the first FinalManager among the roots present at this moment, so a final has to
        // be in the scene before the shop is built; otherwise the shop is created with null.
        var final = scene.Roots.SelectMany(r => r.GetComponentsInChildren<FinalManager>(true)).FirstOrDefault();
        ctx.Place(CargoTemplates.Shop(ItemOf(e.Fields.RequireString("item")), final, e.Float("width", 12f)), e);
    }

    private static void BuildDestroyer(Scene scene, LevelContext ctx, LevelObjectEntry e)
    {
        var size = new Vector3(e.Float("width", 6f), e.Float("height", 4f), e.Float("length", 40f));
        var go = new GameObject("Destroyer") { Layer = Layers.Trigger };
        // The flag only selects the collider type; the size is the same and both are triggers.
        if (e.Bool("sound", true))
        {
            var mesh = go.AddComponent<MeshCollider>();
            mesh.Mesh = MeshFactory.Box(size);
            mesh.Convex = true;
            mesh.IsTrigger = true;
        }
        else
        {
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
        }
        go.AddComponent<Destroyer>();
        // Moved on by half the length so that the entry's distance marks the near end: 300 with
        // length 40 is centred at 320 and covers 300 to 340.
        ctx.Place(go, e.Distance + size.Z * 0.5f, e.Offset, e.Float("lift", -1f));
    }

    private static void BuildMoneyStream(Scene scene, LevelContext ctx, LevelObjectEntry e)
    {
        // Cut short at the end of the road: on a road of 700, a stream of 80 starting at 650
        // becomes 50 long.
        float length = Math.Min(e.Float("length", 80f), ctx.RoadLength - e.Distance);
        float lift = e.Float("lift", 1.2f);
        var stream = new GameObject("MoneyStream");
        var path = stream.AddComponent<PathCreator>();
        // About one segment per 10 units, at least four: a length of 80 gives 8 segments and 9
        // points, 25 gives 4 segments of 6.25.
        int steps = Math.Max(4, (int)(length / 10f));
        var points = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++) points[i] = ctx.PointAt(e.Distance + length * i / steps, e.Offset, lift);
        path.SetPoints(points);
        var controller = stream.AddComponent<MoneyController>();
        for (int i = 0; i < e.Int("count", 3); i++)
        {
            var pickup = CargoTemplates.MoneyPickup(stream, pendulum: false);
            var follower = pickup.GetComponent<PathFollowerMoney>()!;
            follower.pathCreator = path;
            // The pickup halts at the last point instead of starting over, and the MoneyDestroyer
            // trigger stands at that same point.
            follower.endOfPathInstruction = EndOfPathInstruction.Stop;
            pickup.Transform.SetParent(stream.Transform, false);
            pickup.Transform.Position = points[0];
            // Pickups wait switched off at the start of the path, and the controller receives them
            // through its list.
            pickup.SetActive(false);
            controller.moneys.Add(pickup);
        }
        var end = stream.AddChild("MoneyDestroyer");
        end.Transform.Position = points[^1];
        var box = end.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3f);
        end.AddComponent<MoneyDestroyer>();
        // Added without a road position: the points come from PointAt already in place, so moving
        // the root would carry the pickups and the end trigger away from the path.
        ctx.Add(stream);
    }

    private static void BuildBonusMoney(Scene scene, LevelContext ctx, LevelObjectEntry e) =>
        ctx.Place(CargoTemplates.MoneyPickup(null, pendulum: true), e, e.Float("lift", 1.2f));
}
