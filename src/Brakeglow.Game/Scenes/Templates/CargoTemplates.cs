using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Scenes.Templates;

using Cargo = Brakeglow.Game.Cargo.Cargo;

/// <summary>
/// Templates of subsystem 5: the item models, money, pickups, the final machine, the "Fail" run-off and
/// the item shops. Each item kind shares one mesh and one material, so the renderer draws a load instanced.
/// </summary>
public static class CargoTemplates
{
    /// <summary>Looks of an item kind: the mesh and collider size, and the colour.</summary>
    private sealed record ItemLook(string Name, Mesh Mesh, Vector3 Box, Color Colour, float Mass);

    private static Mesh Lying(Mesh m, string name) => MeshFactory.Transform(m, Matrix4x4.CreateRotationZ(MathF.PI / 2), name);

    private static readonly ItemLook[] Looks =
    {
        new("Wood", MeshFactory.Box(new Vector3(0.9f, 0.12f, 0.24f)), new Vector3(0.9f, 0.12f, 0.24f), Color.FromBytes(176, 122, 70), 1f),
        new("Brick", MeshFactory.Box(new Vector3(0.42f, 0.2f, 0.22f)), new Vector3(0.42f, 0.2f, 0.22f), Color.FromBytes(190, 72, 48), 1.4f),
        new("Banana", Lying(MeshFactory.Cylinder(0.1f, 0.5f, 8), "banana"), new Vector3(0.5f, 0.2f, 0.2f), Color.FromBytes(246, 214, 60), 0.6f),
        new("Shoe", MeshFactory.Wedge(0.24f, 0.24f, 0.48f), new Vector3(0.24f, 0.24f, 0.48f), Color.FromBytes(60, 90, 160), 0.8f),
        new("Milk", MeshFactory.Box(new Vector3(0.24f, 0.4f, 0.24f)), new Vector3(0.24f, 0.4f, 0.24f), Color.FromBytes(236, 240, 248), 1f),
        new("Toy", MeshFactory.Box(new Vector3(0.3f, 0.3f, 0.3f)), new Vector3(0.3f, 0.3f, 0.3f), Color.FromBytes(236, 92, 190), 0.5f),
        new("Chicken", MeshFactory.Dome(0.17f, 0.22f, 10, 4), new Vector3(0.34f, 0.22f, 0.34f), Color.FromBytes(250, 246, 232), 0.9f),
        new("Lipstick", Lying(MeshFactory.Cylinder(0.07f, 0.4f, 8), "lipstick"), new Vector3(0.4f, 0.14f, 0.14f), Color.FromBytes(214, 20, 70), 0.3f),
        new("Phone", MeshFactory.Box(new Vector3(0.28f, 0.08f, 0.5f)), new Vector3(0.28f, 0.08f, 0.5f), Color.FromBytes(40, 44, 52), 0.4f),
        new("GunBox", MeshFactory.Box(new Vector3(0.52f, 0.2f, 0.27f)), new Vector3(0.52f, 0.2f, 0.27f), Color.FromBytes(92, 110, 56), 1.6f),
        new("Gold", MeshFactory.Wedge(0.4f, 0.16f, 0.22f), new Vector3(0.4f, 0.16f, 0.22f), Color.FromBytes(240, 190, 40), 2f),
    };

    private static readonly Material[] ItemMaterials = Looks.Select(l => new Material("Item " + l.Name, l.Colour)).ToArray();
    private static readonly Prefab[] ItemPrefabs = Looks.Select((l, i) => new Prefab("Item " + l.Name, () => BuildItem(i))).ToArray();

    public static readonly Mesh MoneyMesh = MeshFactory.Box(new Vector3(0.52f, 0.12f, 0.26f));
    public static readonly Material MoneyMaterial = new("Money", Color.FromBytes(76, 190, 90));
    private static readonly Mesh CoinMesh = MeshFactory.Transform(MeshFactory.Cylinder(0.7f, 0.16f, 16), Matrix4x4.CreateRotationX(MathF.PI / 2), "coin");
    private static readonly Material CoinMaterial = new("Coin", Color.FromBytes(250, 200, 40), Color.FromBytes(60, 40, 0));
    private static readonly Material MetalMaterial = new("Machine", Color.FromBytes(120, 130, 150));
    private static readonly Material MachineAccent = new("Machine accent", Color.FromBytes(240, 170, 40));
    private static readonly Material SignMaterial = new("Sign", Color.FromBytes(30, 34, 44));
    private static readonly Material FillMaterial = new("Fill", Color.FromBytes(90, 220, 100), Color.FromBytes(20, 60, 20));
    private static readonly Material LockMaterial = new("Lock", Color.FromBytes(210, 180, 60));
    private static readonly Material PillarMaterial = new("Shop pillar", Color.FromBytes(236, 236, 240));

    /// <summary>The item template of the kind at <paramref name="index"/> of the item table.</summary>
    public static Prefab Item(int index) => ItemPrefabs[Math.Clamp(index, 0, ItemPrefabs.Length - 1)];

    /// <summary>One template per kind, in item-table order (the fountain's <c>items</c>).</summary>
    public static Prefab[] Items => (Prefab[])ItemPrefabs.Clone();

    public static int KindCount => Looks.Length;

    public static Mesh ItemMesh(int index) => Looks[index].Mesh;
    public static Material ItemMaterial(int index) => ItemMaterials[index];

    private static GameObject BuildItem(int i)
    {
        var look = Looks[i];
        var go = LevelContext.Visual(look.Name, look.Mesh, ItemMaterials[i]);
        go.Tag = Tags.Item;
        go.Layer = Layers.Item;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = look.Mass;
        rb.ContinuousCollision = true;
        go.AddComponent<LandingSweep>();
        var box = go.AddComponent<BoxCollider>();
        box.Size = look.Box;
        box.Material = ItemSurface;
        return go;
    }

    // Grippy and dead, so the load piles instead of sliding out of the case on every bump.
    private static readonly PhysicMaterial ItemSurface = new() { DynamicFriction = 0.8f, StaticFriction = 0.9f, Bounciness = 0f };

    /// <summary>A stack of banknotes: the bonus levels' load, and the money thrown out of the machine.</summary>
    public static readonly Prefab MoneyItem = new("Money Item", () =>
    {
        var go = LevelContext.Visual("Money", MoneyMesh, MoneyMaterial);
        go.Tag = Tags.Item;
        go.Layer = Layers.Item;
        go.AddComponent<Rigidbody>().Mass = 0.5f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.52f, 0.12f, 0.26f);
        box.Material = ItemSurface;
        return go;
    });

    /// <summary>The physical money object of the conversion (same look, no "Item" tag).</summary>
    public static readonly Prefab MachineMoney = new("Machine Money", () =>
    {
        var go = LevelContext.Visual("Money", MoneyMesh, MoneyMaterial);
        go.Layer = Layers.Money;
        go.AddComponent<Rigidbody>().Mass = 0.5f;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.52f, 0.12f, 0.26f);
        return go;
    });

    /// <summary>The money icon that flies across the canvas into the counter.</summary>
    public static readonly Prefab UiMoney = new("UI Money", () =>
    {
        var rt = RectTransform.Create("UI Money", null, Vector2.Zero, new Vector2(90, 90));
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Color.FromBytes(76, 190, 90);
        var label = RectTransform.Create("Dollar", rt.Transform, Vector2.Zero, new Vector2(90, 90)).GameObject.AddComponent<TextLabel>();
        label.Text = "$";
        label.FontSize = 60;
        label.Bold = true;
        return rt.GameObject;
    });

    /// <summary>
    /// The cargo part of a truck's case rig, in the order the fountain expects: child 0 the case (its
    /// child 0 / child 0 carries the load counter, its child 1 the box marking the inside), child 1 the
    /// fountain, child 2 the cargo holder. A truck template builds its own case and calls
    /// <see cref="AddFountainAndHolder"/>; this whole rig serves tests and the render demo.
    /// </summary>
    public static GameObject TruckRig(string name, Vector3? caseInside = null)
    {
        var rig = new GameObject(name);
        var caseObject = rig.AddChild("Case");
        caseObject.Layer = Layers.Case;
        var caseBody = caseObject.AddComponent<Rigidbody>();
        caseBody.Mass = 50f;
        // This stand-in case has no hinge to hang on: it stays where it is put.
        caseBody.IsKinematic = true;
        var sign = caseObject.AddChild("Sign", new Vector3(0, 2.4f, -2.6f));
        sign.AddChild("Counter").AddComponent<WorldText>().Size = 0.6f;
        var inside = caseObject.AddChild("Inside", new Vector3(0, 1f, 0));
        var box = inside.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = caseInside ?? new Vector3(2.2f, 1.6f, 4.8f);
        var floor = caseObject.AddChild("Floor", new Vector3(0, 0.1f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.2f, 5f);
        AddFountainAndHolder(rig);
        return rig;
    }

    /// <summary>Adds the fountain and the cargo holder as children 1 and 2 of <paramref name="rig"/> (child 0 is the case).</summary>
    public static void AddFountainAndHolder(GameObject rig)
    {
        var fountain = rig.AddChild("Fountain", new Vector3(0, 6, 0)).AddComponent<Fountain>();
        fountain.items = Items;
        fountain.moneyItem = MoneyItem;
        var holder = rig.AddChild("CargoHolder").AddComponent<Cargo>();
        holder.moneyTemplate = MachineMoney;
        holder.uiMoney = UiMoney;
    }

    /// <summary>
    /// The final stretch, facing +Z as the road arrives: the trigger at its origin; the truck is turned to
    /// face −X and carried to "Target"; the machine beyond it takes items at "ItemInput" and throws money
    /// out of "MoneyOutput"; a "Fail" run-off behind, deactivated when the final starts.
    /// </summary>
    public static readonly Prefab FinalStretch = new("Final", () =>
    {
        var root = new GameObject("FinalStretch");
        var triggerObject = root.AddChild("FinalTrigger");
        triggerObject.Layer = Layers.Trigger;
        var trigger = triggerObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(14f, 6f, 3f);
        trigger.Center = new Vector3(0, 3f, 0);
        var final = triggerObject.AddComponent<FinalManager>();

        final.target = root.AddChild("Target", new Vector3(-4f, 0f, 12f)).Transform;
        final.cameraRoot = root.AddChild("CameraRoot").Transform;

        var machine = root.AddChild("Machine", new Vector3(-14f, 0f, 12f));
        AddPart(machine, "Body", MeshFactory.Box(new Vector3(6f, 5f, 6f)), MetalMaterial, new Vector3(0, 2.5f, 0));
        AddPart(machine, "Base Band", MeshFactory.Box(new Vector3(6.1f, 0.6f, 6.1f)), SignMaterial, new Vector3(0, 0.3f, 0));
        AddPart(machine, "Hopper", MeshFactory.Box(new Vector3(4.6f, 1.2f, 4.6f)), MachineAccent, new Vector3(0, 5.6f, 0));
        AddPart(machine, "Hopper Mouth", MeshFactory.Box(new Vector3(3.8f, 0.04f, 3.8f)), SignMaterial, new Vector3(0, 6.23f, 0));
        // The drum turns on the face towards the arriving truck, so a player sees the machine working.
        var drum = AddPart(machine, "Drum", MeshFactory.Transform(MeshFactory.Cylinder(1.7f, 0.5f, 18), Matrix4x4.CreateRotationZ(MathF.PI / 2), "drum"),
            MachineAccent, new Vector3(3.25f, 2.6f, 0));
        foreach (var a in new[] { 0f, 90f })
            AddPart(drum, "Spoke", MeshFactory.Box(new Vector3(0.56f, 3f, 0.4f)), SignMaterial, Vector3.Zero).Transform.LocalRotation = MathUtil.Euler(a, 0, 0);
        AddPart(drum, "Hub", MeshFactory.Box(new Vector3(0.7f, 0.8f, 0.8f)), MetalMaterial, Vector3.Zero);
        AddPart(machine, "Chute", MeshFactory.Box(new Vector3(1.6f, 0.3f, 3f)), MetalMaterial, new Vector3(0, 1.2f, 4.2f));
        AddPart(machine, "Chute Lip", MeshFactory.Box(new Vector3(1.6f, 0.5f, 0.1f)), MachineAccent, new Vector3(0, 1.45f, 5.65f));
        var anim = machine.AddComponent<Animator>();
        anim.AddState("Run", new AnimationClip(1f, loop: true)
            .Rotation(drum.Transform, 0f, Vector3.Zero)
            .Rotation(drum.Transform, 0.5f, new Vector3(180, 0, 0))
            .Rotation(drum.Transform, 1f, new Vector3(360, 0, 0)));
        anim.Enabled = false;
        final.machine = anim;
        final.itemInput = machine.AddChild("ItemInput", new Vector3(0, 6.5f, 0)).Transform;
        var output = machine.AddChild("MoneyOutput", new Vector3(0, 1.6f, 5.5f));
        final.moneyOutput = output.Transform;

        var screen = machine.AddChild("MoneySign", new Vector3(0, 7.8f, 0));
        AddPart(screen, "Board", MeshFactory.Box(new Vector3(5f, 1.6f, 0.2f)), SignMaterial, Vector3.Zero);
        var text = screen.AddChild("MoneyText", new Vector3(0, 0.2f, -0.2f)).AddComponent<WorldText>();
        text.Size = 1f;
        text.Text = "$0";
        final.moneyText = text;
        final.moneyFill = Bar(screen, new Vector3(0, -0.5f, -0.15f), 4.4f);

        var fail = root.AddChild("Fail", new Vector3(0, 0, 30f));
        fail.Tag = Tags.Fail;
        fail.Layer = Layers.Trigger;
        var failBox = fail.AddComponent<BoxCollider>();
        failBox.IsTrigger = true;
        failBox.Size = new Vector3(30f, 8f, 4f);
        failBox.Center = new Vector3(0, 4f, 0);
        return root;
    });

    private static GameObject AddPart(GameObject parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var part = LevelContext.Visual(name, mesh, material);
        part.Transform.SetParent(parent.Transform, false);
        part.Transform.LocalPosition = local;
        return part;
    }

    private static WorldFill Bar(GameObject parent, Vector3 local, float length)
    {
        var holder = parent.AddChild("Fill", local);
        var fill = holder.AddComponent<WorldFill>();
        var bar = AddPart(holder, "Bar", MeshFactory.Box(new Vector3(length, 0.3f, 0.1f)), FillMaterial, Vector3.Zero);
        fill.bar = bar.Transform;
        fill.barLength = length;
        fill.FillAmount = 1f;
        return fill;
    }

    /// <summary>
    /// A shop gate across the road for <paramref name="item"/>: two pillars, a trigger between them, a
    /// price sign with a radial fill and a lock, the kind's goods on top, and (for gold) the bank sign.
    /// Child layout: "Trigger" carries the <see cref="ShopController"/>.
    /// </summary>
    public static GameObject Shop(portableItem item, FinalManager? final, float width = 12f)
    {
        var root = new GameObject("Shop " + item);
        float half = width * 0.5f;
        AddPart(root, "PillarL", MeshFactory.Box(new Vector3(0.8f, 6f, 0.8f)), PillarMaterial, new Vector3(-half, 3f, 0));
        AddPart(root, "PillarR", MeshFactory.Box(new Vector3(0.8f, 6f, 0.8f)), PillarMaterial, new Vector3(half, 3f, 0));
        AddPart(root, "Beam", MeshFactory.Box(new Vector3(width + 0.8f, 0.8f, 0.8f)), PillarMaterial, new Vector3(0, 6.4f, 0));

        var triggerObject = root.AddChild("Trigger");
        triggerObject.Layer = Layers.Trigger;
        var box = triggerObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(width - 1f, 5f, 2f);
        box.Center = new Vector3(0, 2.5f, 0);
        var shop = triggerObject.AddComponent<ShopController>();
        shop.myItem = item;
        shop.finalManager = final;

        var priceSign = root.AddChild("PriceSign", new Vector3(0, SignHeight, 0));
        AddPart(priceSign, "Board", MeshFactory.Box(new Vector3(4.4f, 2.4f, 0.2f)), SignMaterial, Vector3.Zero);
        var cost = priceSign.AddChild("Cost", new Vector3(0, -0.6f, -0.2f)).AddComponent<WorldText>();
        cost.Size = 0.8f;
        shop.cost = cost;
        // Above the price what it buys, below it what the price is: the part still to pay.
        var titleBoard = priceSign.AddChild("Unlocks", new Vector3(0, 1.75f, 0));
        AddPart(titleBoard, "Board", MeshFactory.Box(new Vector3(5.6f, 0.9f, 0.2f)), SignMaterial, Vector3.Zero);
        var unlocks = titleBoard.AddChild("Text", new Vector3(0, 0, -0.2f)).AddComponent<WorldText>();
        unlocks.Size = 0.55f;
        unlocks.Color = new Color(1f, 0.8f, 0.2f);
        shop.unlocksTitle = unlocks;
        var captionBoard = priceSign.AddChild("LeftToPay", new Vector3(0, -1.6f, 0));
        AddPart(captionBoard, "Board", MeshFactory.Box(new Vector3(3.4f, 0.6f, 0.2f)), SignMaterial, Vector3.Zero);
        var caption = captionBoard.AddChild("Text", new Vector3(0, 0, -0.2f)).AddComponent<WorldText>();
        caption.Text = "LEFT TO PAY";
        caption.Size = 0.38f;

        var radialHolder = priceSign.AddChild("Radial", new Vector3(0, 0.45f, -0.15f));
        var radial = radialHolder.AddComponent<WorldFill>();
        var segmentMesh = MeshFactory.Box(new Vector3(0.22f, 0.34f, 0.08f));
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau;
            var seg = AddPart(radialHolder, "Segment " + i, segmentMesh, FillMaterial, new Vector3(MathF.Sin(a) * 0.75f, MathF.Cos(a) * 0.75f, 0));
            seg.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
            radial.segments.Add(seg);
        }
        shop.fillRadial = radial;

        var lockObject = AddPart(radialHolder, "Lock", MeshFactory.Box(new Vector3(0.5f, 0.45f, 0.2f)), LockMaterial, new Vector3(0, 0, -0.1f));
        var shackle = AddPart(lockObject, "Shackle", MeshFactory.Box(new Vector3(0.34f, 0.3f, 0.1f)), LockMaterial, new Vector3(0, 0.32f, 0));
        var lockAnim = lockObject.AddComponent<Animator>();
        lockAnim.AddState("Open", new AnimationClip(0.6f)
            .Position(shackle.Transform, 0f, new Vector3(0, 0.32f, 0))
            .Position(shackle.Transform, 0.3f, new Vector3(0, 0.6f, 0))
            .Rotation(shackle.Transform, 0.6f, new Vector3(0, 90, 0)));
        lockAnim.Enabled = false;
        shop.lockAnimator = lockAnim;

        // The goods stand on the beam in front of the sign, spread out to either side of it.
        var props = root.AddChild("Goods", new Vector3(0, 6.8f, -0.1f));
        int kind = KindIndexOf(item);
        var look = Looks[kind];
        const float goodsScale = 1.4f;
        // Long goods lie across the beam, so six of them fit beside the sign on any gate.
        bool across = look.Box.X > look.Box.Z;
        float pitch = MathF.Min(look.Box.X, look.Box.Z) * goodsScale + 0.15f;
        for (int i = 0; i < 6; i++)
        {
            var piece = LevelContext.Visual(look.Name, look.Mesh, ItemMaterials[kind]);
            piece.Transform.SetParent(props.Transform, false);
            float side = i % 2 == 0 ? -1f : 1f;
            piece.Transform.LocalPosition = new Vector3(side * (2.6f + (i / 2) * pitch), look.Box.Y * 0.5f * goodsScale, 0);
            piece.Transform.LocalScale = new Vector3(goodsScale);
            if (across) piece.Transform.LocalRotation = MathUtil.Euler(0, 90f, 0);
        }
        shop.propsParent = props.Transform;

        if (item == portableItem.gold)
        {
            var bankSign = root.AddChild("BankSign", new Vector3(0, SignHeight, 0));
            AddPart(bankSign, "Board", MeshFactory.Box(new Vector3(4.4f, 2.4f, 0.2f)), MachineAccent, Vector3.Zero);
            var title = bankSign.AddChild("Title", new Vector3(0, 0.5f, -0.2f)).AddComponent<WorldText>();
            title.Text = "BANK";
            title.Size = 0.7f;
            var bank = bankSign.AddChild("BankCost", new Vector3(0, -0.4f, -0.2f)).AddComponent<WorldText>();
            bank.Size = 0.8f;
            bankSign.SetActive(false);
            shop.bankCost = bank;
        }
        return root;
    }

    // The price and bank signs hang clear above the beam and its goods.
    private const float SignHeight = 8.6f;

    /// <summary>Position of <paramref name="item"/> in the shipped item table (glass has none: wood's).</summary>
    public static int KindIndexOf(portableItem item) => item switch
    {
        portableItem.wood => 0,
        portableItem.brick => 1,
        portableItem.vegetable => 2,
        portableItem.shoe => 3,
        portableItem.milk => 4,
        portableItem.toy => 5,
        portableItem.chicken => 6,
        portableItem.lipstick => 7,
        portableItem.phone => 8,
        portableItem.gunBox => 9,
        portableItem.gold => 10,
        _ => 0,
    };

    /// <summary>A coin pickup for a money stream or a pendulum: tag "Money"; its child "Holder" pays the truck.</summary>
    public static GameObject MoneyPickup(GameObject? stream, bool pendulum)
    {
        var go = LevelContext.Visual("MoneyPickup", CoinMesh, CoinMaterial);
        go.Tag = Tags.Money;
        go.Layer = Layers.Money;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.8f;
        go.AddComponent<PathFollowerMoney>();
        var holderObject = go.AddChild("Holder");
        var trigger = holderObject.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1.1f;
        var holder = holderObject.AddComponent<BonusLevelMoneyHolder>();
        holder.pendelum = pendulum;
        holder.moneyParent = stream;
        holder.moneyParticle = CoinBurst;
        return go;
    }

    /// <summary>A short burst of gold sparks where a pickup was taken.</summary>
    public static readonly Prefab CoinBurst = new("Coin Burst", () =>
    {
        var go = new GameObject("CoinBurst");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.3f;
        ps.StartColor = Color.FromBytes(250, 210, 60);
        ps.StartSpeed = 6f;
        ps.StartLifetime = 0.6f;
        ps.GravityModifier = 1f;
        ps.ConeAngle = 60f;
        ps.Emission.RateOverTime = 80f;
        return go;
    });
}
