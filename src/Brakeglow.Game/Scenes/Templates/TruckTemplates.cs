using System.Numerics;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Scenes.Templates;

using Cargo = Brakeglow.Game.Cargo.Cargo;

/// <summary>
/// The six truck models, growing in size and mass. Layout of a truck (root "Truck k", tag "Car", layer
/// "truck", Rigidbody + TruckController + chassis BoxCollider):
/// <list type="bullet">
/// <item>child 0 "StopLamp": the stop-lamp renderer (its material slot 0 glows);</item>
/// <item>child 1 "Body": cab and chassis meshes, the cab's collider;</item>
/// <item>children "Wheel FL/FR/RL/RR" (and "ML/MR" on the big models): WheelCollider; their child 0 "Wheel
/// Mesh" (tag "WheelVisual", trigger SphereCollider) holds the shared heat-glow material in slot 0;</item>
/// <item>"Cases": the six cargo cases (inactive; the selected one is activated on the first frame);</item>
/// <item>"Exhaust" (particles), "DustPoof" (inactive burst), "RiseOffset" (where "+$" pop-ups appear).</item>
/// </list>
/// A case ("Case i", layer "case", Rigidbody on a sprung HingeJoint to the truck about its X axis):
/// child 0 "Counter" whose child 0 "LoadCounter" carries the load label; child 1 "Inside" with the trigger
/// BoxCollider of the inside; child 2 "CargoHolder" with <see cref="Cargo"/>; child 3 the "Fountain";
/// then "Floor" and four walls.
/// </summary>
public static class TruckTemplates
{
    public const int ModelCount = 6;

    // Chassis tuning shared by the models (scaled by mass and wheel count where it matters).
    private const float ComHeight = 0.4f;      // centre of mass above the truck's origin, in wheel radii
    private const float SpringRate = 60000f;   // suspension spring of a 1800 kg truck's wheel, N/m
    private const float ForceHeight = 0.5f;      // tyre forces act this many wheel radii above the contact
    // The case's walls against its nominal depth: a headboard above the sides keeps a hard stop's load off the cab
    // (it heaps up against it and spills, if at all, over the sides where the camera sees it), and sides and
    // tailgate above the nominal depth hold the fill's heap.
    private const float HeadboardShare = 1.3f;
    private const float SideShare = 1.2f;
    private const float CaseComShare = 0.4f;
    public const int CaseCount = 6;
    private const float DrivenGrip = 1.45f;

    public sealed record Model(int Index, string Name, float Length, float Width, float Mass, float WheelRadius, int Axles, Color Paint, Color Trim, bool LongHood);

    public static readonly IReadOnlyList<Model> Models = new[]
    {
        new Model(0, "Pickup", 7.8f, 2.5f, 3000f, 0.45f, 2, Color.FromBytes(220, 60, 50), Color.FromBytes(240, 240, 240), false),
        new Model(1, "Van", 8.4f, 2.55f, 3750f, 0.47f, 2, Color.FromBytes(50, 110, 220), Color.FromBytes(235, 235, 240), false),
        new Model(2, "Flatbed", 9.2f, 2.6f, 4650f, 0.49f, 2, Color.FromBytes(245, 190, 40), Color.FromBytes(60, 60, 64), true),
        new Model(3, "Hauler", 9.8f, 2.65f, 5700f, 0.51f, 3, Color.FromBytes(60, 170, 90), Color.FromBytes(230, 230, 230), true),
        new Model(4, "Heavy", 10.4f, 2.7f, 6900f, 0.53f, 3, Color.FromBytes(240, 120, 40), Color.FromBytes(50, 50, 55), true),
        new Model(5, "Titan", 11.0f, 2.75f, 8250f, 0.55f, 3, Color.FromBytes(130, 70, 200), Color.FromBytes(245, 245, 245), true),
    };

    /// <summary>The roster entries for a level: every model, placed just above the road to settle.</summary>
    public static IEnumerable<TruckManager.TruckPre> Roster() =>
        Models.Select(m => new TruckManager.TruckPre { truckTemplate = Template(m.Index), pos = new Vector3(0, 0.15f, 0) });

    public static Prefab Template(int index)
    {
        var m = Models[index];
        return new Prefab("Truck " + index, () => Build(m));
    }

    public static Prefab MoneyPopupTemplate { get; } = new("MoneyPopup", () =>
    {
        var root = new GameObject("MoneyPopup");
        root.AddComponent<MoneyPopup>();
        var label = root.AddChild("Label");
        label.AddComponent(new WorldText { Color = Color.Green, RichText = true, Size = 0.8f });
        return root;
    });

    public static GameObject Build(Model m)
    {
        var truck = new GameObject("Truck " + m.Index) { Tag = Tags.Car, Layer = Layers.Truck };
        var rb = truck.AddComponent<Rigidbody>();
        rb.Mass = m.Mass;
        rb.AngularDrag = 0.5f;
        var ctl = truck.AddComponent<TruckController>();

        var paint = new Material($"{m.Name} Paint", m.Paint);
        var trim = new Material($"{m.Name} Trim", m.Trim);
        var dark = new Material($"{m.Name} Chassis", Color.FromBytes(45, 45, 50));
        var glass = new Material($"{m.Name} Glass", Color.FromBytes(110, 160, 200));
        var lamp = new Material($"{m.Name} Stop Lamp", Color.FromBytes(150, 20, 20));
        var tyre = new Material($"{m.Name} Tyre", Color.FromBytes(30, 30, 32));

        float r = m.WheelRadius;
        float halfL = m.Length * 0.5f, halfW = m.Width * 0.5f;
        // The bed stands clear of the wheels' ground probes (a sphere of the wheel's radius from one radius above the wheel).
        float chassisBottom = r + 0.15f, chassisTop = MathF.Max(chassisBottom + 0.45f, 3f * r + 0.12f);
        float chassisHeight = chassisTop - chassisBottom;

        // 0: the left stop lamp; the right one shares its material, so both light together.
        var lampMesh = MeshFactory.Box(new Vector3(0.42f, 0.26f, 0.1f));
        float lampX = m.Width * 0.45f - 0.3f, lampY = chassisTop - 0.2f, lampZ = -halfL - 0.05f;
        var stop = LevelContext.Visual("StopLamp", lampMesh, lamp);
        stop.Transform.LocalPosition = new Vector3(-lampX, lampY, lampZ);
        stop.Layer = Layers.Truck;
        stop.GetComponent<MeshRenderer>()!.Halo = 0.7f;
        stop.Transform.SetParent(truck.Transform, false);

        // 1: body.
        var body = truck.AddChild("Body");
        body.Layer = Layers.Truck;
        float cabLength = m.LongHood ? 2.2f : 1.7f;
        float cabZ = halfL - cabLength * 0.5f;
        float cabHeight = 1.5f + m.Index * 0.08f;
        // The drawn frame is narrower than its collider: from behind, the wheels show under the case.
        Part(body, "Chassis", MeshFactory.Box(new Vector3(m.Width * 0.55f, chassisHeight, m.Length)), dark, new Vector3(0, (chassisBottom + chassisTop) * 0.5f, 0));
        Part(body, "Rear Bumper", MeshFactory.Box(new Vector3(m.Width * 0.9f, 0.18f, 0.14f)), trim, new Vector3(0, chassisBottom + 0.05f, -halfL - 0.02f));
        Part(body, "Lamp Bar", MeshFactory.Box(new Vector3(m.Width * 0.9f, 0.36f, 0.08f)), dark, new Vector3(0, lampY, -halfL + 0.01f));
        var right = Part(body, "StopLamp Right", lampMesh, lamp, new Vector3(lampX, lampY, lampZ));
        right.GetComponent<MeshRenderer>()!.Halo = 0.7f;
        Part(body, "Cab", MeshFactory.Box(new Vector3(m.Width, cabHeight, cabLength * (m.LongHood ? 0.6f : 1f))), paint,
            new Vector3(0, chassisTop + cabHeight * 0.5f, m.LongHood ? cabZ - cabLength * 0.2f : cabZ));
        if (m.LongHood)
            Part(body, "Hood", MeshFactory.Box(new Vector3(m.Width * 0.92f, cabHeight * 0.5f, cabLength * 0.4f)), paint,
                new Vector3(0, chassisTop + cabHeight * 0.25f, halfL - cabLength * 0.2f));
        Part(body, "Windscreen", MeshFactory.Box(new Vector3(m.Width * 0.85f, cabHeight * 0.35f, 0.05f)), glass,
            new Vector3(0, chassisTop + cabHeight * 0.68f, (m.LongHood ? cabZ + cabLength * 0.1f : halfL) + 0.01f));
        Part(body, "Bumper", MeshFactory.Box(new Vector3(m.Width, 0.25f, 0.2f)), trim, new Vector3(0, chassisBottom + 0.1f, halfL + 0.1f));
        Part(body, "Roof Light", MeshFactory.Box(new Vector3(m.Width * 0.5f, 0.12f, 0.3f)), trim,
            new Vector3(0, chassisTop + cabHeight + 0.06f, m.LongHood ? cabZ - cabLength * 0.2f : cabZ));
        var cabCollider = body.AddComponent<BoxCollider>();
        cabCollider.Size = new Vector3(m.Width, cabHeight, cabLength);
        cabCollider.Center = new Vector3(0, chassisTop + cabHeight * 0.5f, cabZ);
        var chassisCollider = truck.AddComponent<BoxCollider>();
        chassisCollider.Size = new Vector3(m.Width * 0.9f, chassisHeight, m.Length);
        chassisCollider.Center = new Vector3(0, (chassisBottom + chassisTop) * 0.5f, 0);

        // Wheels: front axle steers, rear axles drive; every axle brakes and glows.
        float tyreWidth = 0.42f + m.Index * 0.02f;
        var hub = new Material($"{m.Name} Hub", Color.FromBytes(200, 200, 205));
        float front = halfL - (m.LongHood ? 1.1f : 0.95f);
        float rear = -halfL + 1.0f;
        var axleZ = m.Axles == 2 ? new[] { front, rear } : new[] { front, rear + 1.25f, rear };
        var names = m.Axles == 2 ? new[] { "F", "R" } : new[] { "F", "M", "R" };
        for (int a = 0; a < axleZ.Length; a++)
        {
            var axle = new TruckController.AxleInfo
            {
                leftWheel = Wheel(truck, $"Wheel {names[a]}L", new Vector3(-halfW + 0.2f, r, axleZ[a]), r, MeshFactory.TruckWheel(r, tyreWidth, 0.12f, left: true), tyre, hub, m, driven: a > 0),
                rightWheel = Wheel(truck, $"Wheel {names[a]}R", new Vector3(halfW - 0.2f, r, axleZ[a]), r, MeshFactory.TruckWheel(r, tyreWidth, 0.12f, left: false), tyre, hub, m, driven: a > 0),
                steering = a == 0,
                motor = a > 0,
                brake = true,
                heat = true,
            };
            ctl.axleInfos.Add(axle);
        }

        // Cargo cases on the bed behind the cab.
        var casesRoot = truck.AddChild("Cases");
        casesRoot.Layer = Layers.Truck;
        float bedFront = (m.LongHood ? cabZ - cabLength * 0.5f : halfL - cabLength) - 0.15f;
        float bedLength = bedFront - (-halfL) - 0.1f;
        var cases = new Rigidbody[CaseCount];
        for (int i = 0; i < CaseCount; i++)
            cases[i] = Case(casesRoot, rb, m, i, chassisTop, bedFront - bedLength * 0.5f, bedLength, paint, trim);
        ctl.cases = cases;

        // Exhaust stack behind the cab.
        var stack = Part(body, "Stack", MeshFactory.Cylinder(0.09f, 1.2f, 8), trim, new Vector3(halfW - 0.25f, chassisTop, bedFront + 0.05f));
        _ = stack;
        var exhaust = truck.AddChild("Exhaust", new Vector3(halfW - 0.25f, chassisTop + cabHeight + 0.2f, bedFront + 0.05f));
        exhaust.Transform.LocalEulerAngles = new Vector3(-70, 0, 0);
        var ps = exhaust.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.45f, 0.45f, 0.48f, 0.6f);
        ps.StartLifetime = 1.2f;
        ps.StartSpeed = 1.5f;
        ps.StartSize = 0.25f;
        ps.EndSizeFactor = 3f;
        ps.ConeAngle = 12f;
        ps.Emission.RateOverTime = 3f;
        ctl.exhaust = ps;

        var dust = truck.AddChild("DustPoof", new Vector3(0, 0.3f, 0));
        var dustPs = dust.AddComponent<ParticleSystem>();
        dustPs.Looping = false;
        dustPs.Duration = 0.6f;
        dustPs.StartColor = new Color(0.85f, 0.78f, 0.62f, 0.8f);
        dustPs.StartLifetime = 0.9f;
        dustPs.StartSpeed = 4f;
        dustPs.StartSize = 0.6f;
        dustPs.EndSizeFactor = 3f;
        dustPs.ConeAngle = 80f;
        dustPs.ShapeRadius = halfL;
        dustPs.Emission.RateOverTime = 0f;
        dustPs.Emission.BurstCount = 40;
        dust.SetActive(false);
        ctl.dustPoof = dust;

        var rise = truck.AddChild("RiseOffset", new Vector3(0, chassisTop + cabHeight + 1.2f, 0));
        ctl.riseOffset = rise.Transform;
        ctl.loseMoney = MoneyPopupTemplate;
        // Low, near the axles' height and a little ahead of the wheelbase's middle: the truck keeps all its
        // wheels on the road through the curves at the limiter's speed and does not stand on its nose when braking.
        ctl.centerofMass = new Vector3(0, ComHeight * r, (front + rear) * 0.5f + 0.3f);
        return truck;
    }

    private static WheelCollider Wheel(GameObject truck, string name, Vector3 at, float radius, Mesh mesh, Material tyre, Material hub, Model m, bool driven)
    {
        var go = truck.AddChild(name, at);
        go.Layer = Layers.Truck;
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = radius;
        wc.Mass = 20f + m.Index * 8f;
        wc.SuspensionDistance = 0.3f;
        // Stiff enough that the outer wheels of a curve at the limiter's speed stay clear of the bump stop.
        float k = m.Mass / 1800f * (4f / (m.Axles * 2f));
        wc.SuspensionSpring = new JointSpring { spring = SpringRate * k, damper = SpringRate * 0.12f * k, targetPosition = 0.6f };
        wc.ForceAppPointDistance = ForceHeight * radius;
        // Sticky tyres: a spinning or locked wheel still grips (hard launches, hard stops), and the side grip holds the line.
        // The driven tyres grip well beyond the plain motor's pull, so the five-fold launch torque shows.
        wc.ForwardFriction = new WheelFrictionCurve { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = driven ? 0.95f : 0.9f, stiffness = driven ? DrivenGrip : 1.3f };
        wc.SidewaysFriction = new WheelFrictionCurve { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.8f, stiffness = 1.6f };
        // Slot 0 is the tyre that glows with brake heat; slot 1 the hub.
        var visual = LevelContext.Visual("Wheel Mesh", mesh, tyre, hub);
        visual.GetComponent<MeshRenderer>()!.Halo = radius * 1.7f;
        visual.Tag = Tags.WheelVisual;
        visual.Layer = Layers.Truck;
        var sc = visual.AddComponent<SphereCollider>();
        sc.Radius = radius;
        sc.IsTrigger = true;
        visual.Transform.SetParent(go.Transform, false);
        return wc;
    }

    /// <summary>
    /// Case <paramref name="i"/>: an open box growing with i, long and wide enough that the fountain's drop line
    /// (±2 m along the bed, ±0.5 m across) falls well inside it; see the class summary for its children.
    /// </summary>
    private const float FloorGrow = 0.12f;
    private const float FloorDepth = 0.6f;

    private static Rigidbody Case(GameObject parent, Rigidbody truckBody, Model m, int i, float bedTop, float centreZ, float bedLength, Material paint, Material trim)
    {
        float w = m.Width * (0.9f + 0.018f * i);
        float l = bedLength * (0.92f + 0.016f * i);
        float h = 0.85f + 0.1f * i + 0.04f * m.Index;
        const float t = 0.08f;
        var go = new GameObject("Case " + i) { Layer = Layers.Case };
        // The case's thick floor stands on the bed: no collider of it overlaps the truck's.
        go.Transform.LocalPosition = new Vector3(0, bedTop + 0.02f + FloorGrow, centreZ);
        go.Transform.SetParent(parent.Transform, false);
        var body = go.AddComponent<Rigidbody>();
        go.AddComponent<TruckPart>();
        body.Mass = 120f + 40f * i + 30f * m.Index;
        // The weight of an open box sits in its walls' middle height, not in the floor's deep collider.
        body.CenterOfMass = new Vector3(0, CaseComShare * h, 0);
        body.AngularDrag = 0.5f;

        var counter = go.AddChild("Counter", new Vector3(0, h + 0.5f, l * 0.5f));
        var label = counter.AddChild("LoadCounter");
        label.AddComponent(new WorldText { Size = 0.6f });

        var inside = go.AddChild("Inside");
        inside.Layer = Layers.Case;
        var box = inside.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(w - 2 * t, h, l - 2 * t);
        box.Center = new Vector3(0, t + h * 0.5f, 0);

        var holder = go.AddChild("CargoHolder", new Vector3(0, t, 0));
        var cargo = holder.AddComponent<Cargo>();
        cargo.moneyTemplate = CargoTemplates.MachineMoney;
        cargo.uiMoney = CargoTemplates.UiMoney;

        // Child 3: the fountain, whose parent's third child is the holder it fills.
        var fountain = go.AddChild("Fountain", new Vector3(0, h + 5f, 0)).AddComponent<Fountain>();
        fountain.items = CargoTemplates.Items;
        fountain.moneyItem = CargoTemplates.MoneyItem;

        // The panels look thin, but their colliders grow outwards (the floor downwards), so that items dropped
        // from the fountain at speed cannot pass through them within one physics sub-step.
        const float grow = 0.25f;
        // The floor's collider reaches well down into the bed (the case never collides with its own truck), so an
        // item the falling load drives into it is pushed back up, never out underneath.
        var floor = Panel(go, "Floor", new Vector3(w, t + FloorGrow, l), new Vector3(0, (t - FloorGrow) * 0.5f, 0), trim, Vector3.Zero);
        var floorCollider = floor.GetComponent<BoxCollider>()!;
        floorCollider.Size += new Vector3(0, FloorDepth, 0);
        floorCollider.Center -= new Vector3(0, FloorDepth * 0.5f, 0);
        float hf = h * HeadboardShare;
        Panel(go, "Wall Front", new Vector3(w, hf, t), new Vector3(0, t + hf * 0.5f, l * 0.5f - t * 0.5f), paint, new Vector3(0, 0, grow));
        float hs = h * SideShare;
        Panel(go, "Wall Back", new Vector3(w, hs, t), new Vector3(0, t + hs * 0.5f, -l * 0.5f + t * 0.5f), paint, new Vector3(0, 0, -grow));
        Panel(go, "Wall Left", new Vector3(t, hs, l - 2 * t), new Vector3(-w * 0.5f + t * 0.5f, t + hs * 0.5f, 0), paint, new Vector3(-grow, 0, 0));
        Panel(go, "Wall Right", new Vector3(t, hs, l - 2 * t), new Vector3(w * 0.5f - t * 0.5f, t + hs * 0.5f, 0), paint, new Vector3(grow, 0, 0));

        var hinge = go.AddComponent<HingeJoint>();
        hinge.ConnectedBody = truckBody;
        hinge.Anchor = new Vector3(0, 0, 0);
        hinge.Axis = Vector3.UnitX;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { spring = 20000f, damper = 600f + 150f * i, targetPosition = 0f };
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { min = -30f, max = 30f };
        go.SetActive(false);
        return body;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var p = LevelContext.Visual(name, mesh, mat);
        p.Layer = parent.Layer;
        p.Transform.LocalPosition = at;
        p.Transform.SetParent(parent.Transform, false);
        return p;
    }

    /// <summary>A case panel; its collider is thickened by |<paramref name="grow"/>| on the side grow points to.</summary>
    private static GameObject Panel(GameObject box, string name, Vector3 size, Vector3 at, Material mat, Vector3 grow)
    {
        var p = Part(box, name, MeshFactory.Box(size), mat, at);
        var c = p.AddComponent<BoxCollider>();
        c.Size = size + Vector3.Abs(grow);
        c.Center = grow * 0.5f;
        return p;
    }
}
