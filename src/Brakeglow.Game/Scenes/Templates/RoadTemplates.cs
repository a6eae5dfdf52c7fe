using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Scenes.Templates;

/// <summary>
/// The templates of the road's hazards and triggers, laid out as their behaviours expect. Each builder
/// returns a detached tree posed at the origin in the road's frame (X right, Y up, Z along the road).
/// </summary>
public static partial class RoadTemplates
{
    public static readonly Color[] CarColours =
    {
        new(0.86f, 0.22f, 0.2f), new(0.2f, 0.45f, 0.86f), new(0.98f, 0.78f, 0.16f), new(0.93f, 0.93f, 0.9f),
        new(0.24f, 0.7f, 0.38f), new(0.98f, 0.5f, 0.15f), new(0.2f, 0.72f, 0.75f), new(0.55f, 0.32f, 0.75f),
    };

    private static readonly Color Dark = new(0.12f, 0.12f, 0.14f);
    private static readonly Color Glass = new(0.2f, 0.28f, 0.36f);
    private static readonly Color Steel = new(0.62f, 0.64f, 0.68f);
    private static readonly Color Warning = new(0.98f, 0.82f, 0.12f);
    private static readonly Color StripeRed = new(0.88f, 0.16f, 0.14f);

    // ---------------------------------------------------------------- traffic

    /// <summary>
    /// "Traffic Junction": the crossing road; "Traffic Group" (<see cref="TrafficController"/>, car container
    /// child 0, waypoint child 1 tagged "Waypoint"); the lights with their <see cref="LightMessage"/> zones;
    /// camera cues and a near-miss zone.
    /// </summary>
    public static GameObject TrafficJunction(RoadParts parts, TrafficJunctionSpec spec)
    {
        var root = new GameObject("Traffic Junction");
        var laneRot = MathUtil.Euler(0, spec.FromLeft ? spec.Angle : spec.Angle + 180f, 0);

        // The crossing road runs on out of sight; the cars' lane is its middle stretch.
        float crossLength = MathF.Max(spec.LaneLength * 2 + 10f, RunOut * 2f);
        var cross = Box(parts, "Cross Road", new Vector3(7.5f, 1f, crossLength), parts.Material("Cross Asphalt", new Color(0.3f, 0.31f, 0.34f)), new Vector3(0, -0.51f, 0), root);
        cross.Transform.LocalRotation = laneRot;
        cross.AddComponent<BoxCollider>().Size = new Vector3(7.5f, 1f, spec.LaneLength * 2 + 10f);
        cross.Layer = Layers.Road;
        var line = Box(parts, "Cross Line", new Vector3(0.15f, 0.02f, crossLength), parts.Material("Road Paint", new Color(0.96f, 0.95f, 0.9f)), new Vector3(0, 0.5f, 0), cross);
        line.Transform.LocalScale = Vector3.One;

        var group = root.AddChild("Traffic Group");
        group.Transform.LocalRotation = laneRot;
        var controller = group.AddComponent<TrafficController>();
        controller.isLateSpawn = spec.LateSpawn;
        var container = group.AddChild("Cars");
        var waypoint = group.AddChild("Waypoint", new Vector3(spec.LaneOffset, 1f, spec.LaneLength));
        waypoint.Tag = Tags.Waypoint;
        waypoint.Layer = Layers.Trigger;
        var wpBox = waypoint.AddComponent<BoxCollider>();
        wpBox.IsTrigger = true;
        wpBox.Size = new Vector3(6f, 3f, 2f);

        int n = Math.Max(2, spec.Cars);
        var cars = new GameObject[n];
        var ais = new TrafficAI[n];
        for (int i = 0; i < n; i++)
        {
            cars[i] = TrafficCar(parts, CarColours[i % CarColours.Length], i);
            cars[i].Transform.SetParent(container.Transform, false);
            cars[i].Transform.LocalPosition = new Vector3(spec.LaneOffset, 0.05f, -spec.LaneLength);
            cars[i].SetActive(false);
            ais[i] = cars[i].GetComponent<TrafficAI>()!;
        }
        controller.cars = cars;

        // The zone where the crossing lane meets the road: a car inside turns the lights red.
        float zoneLength = spec.RoadHalfWidth * 2f + 3f;
        for (int k = 0; k < Math.Clamp(spec.Lights, 0, 2); k++)
        {
            float side = k == 0 ? 1f : -1f;
            var light = TrafficLightPost(parts);
            light.Transform.SetParent(root.Transform, false);
            light.Transform.LocalPosition = new Vector3(side * (spec.RoadHalfWidth + 1.2f), 0, -spec.LightDistance);
            // The zone reaches back along the cars' lane, so the light is red before a car gets to the road.
            float across = zoneLength / MathF.Max(0.3f, MathF.Sin(spec.Angle * MathUtil.Deg2Rad));
            var zone = group.AddChild(k == 0 ? "Light Zone" : "Light Zone Left", new Vector3(spec.LaneOffset, 1f, -spec.LightLead * 0.5f));
            zone.Layer = Layers.Trigger;
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(3.5f, 2.5f, across + spec.LightLead);
            var message = zone.AddComponent<LightMessage>();
            message.trafficLight = light.GetComponent<TrafficLight>()!;
            // One zone's cars honk; the second light only changes colour.
            message.cars = k == 0 ? ais : System.Array.Empty<TrafficAI>();
        }

        if (spec.CameraBefore > 0)
        {
            var look = Zone(root, "Traffic Camera", new Vector3(spec.RoadHalfWidth * 2 + 2f, 4f, 2f), new Vector3(0, 2f, -spec.CameraBefore));
            look.AddComponent<CarTrafficCamera>().lookLeft = spec.FromLeft;
            var back = Zone(root, "Default Camera", new Vector3(spec.RoadHalfWidth * 2 + 2f, 4f, 2f), new Vector3(0, 2f, 12f));
            back.AddComponent<CarTrafficCamera>().defaultTrigger = true;
        }
        if (spec.NearMiss) HazardNearMissZone(root, spec.RoadHalfWidth, 10f);
        return root;
    }

    /// <summary>A traffic car: body, cabin, four wheel colliders (each with its wheel mesh as first child), horn.</summary>
    public static GameObject TrafficCar(RoadParts parts, Color colour, int index = 0)
    {
        var car = new GameObject($"Traffic Car {index}") { Tag = Tags.AiCar, Layer = Layers.Traffic };
        ObstacleKind.Mark(car, ObstacleKind.Car);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        var body = car.AddComponent<BoxCollider>();
        body.Size = new Vector3(1.8f, 1.1f, 4.2f);
        body.Center = new Vector3(0, 0.95f, 0);
        var paint = parts.Material($"Car {colour}", colour);
        Box(parts, "Body", new Vector3(1.8f, 0.7f, 4.2f), paint, new Vector3(0, 0.8f, 0), car);
        Box(parts, "Cabin", new Vector3(1.6f, 0.6f, 2.2f), paint, new Vector3(0, 1.45f, -0.2f), car);
        Box(parts, "Windscreen", new Vector3(1.5f, 0.5f, 0.05f), parts.Material("Car Glass", Glass), new Vector3(0, 1.45f, 0.92f), car);
        Box(parts, "Rear Window", new Vector3(1.5f, 0.5f, 0.05f), parts.Material("Car Glass", Glass), new Vector3(0, 1.45f, -1.32f), car);
        Box(parts, "Side Windows", new Vector3(1.62f, 0.4f, 1.8f), parts.Material("Car Glass", Glass), new Vector3(0, 1.5f, -0.2f), car);
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            Box(parts, "Head Lamp", new Vector3(0.35f, 0.18f, 0.05f), parts.Lamp("Head Lamp", new Color(1f, 0.97f, 0.8f)), new Vector3(x, 0.85f, 2.11f), car);
            Box(parts, "Tail Lamp", new Vector3(0.35f, 0.18f, 0.05f), parts.Lamp("Tail Lamp", new Color(0.9f, 0.1f, 0.08f)), new Vector3(x, 0.85f, -2.11f), car);
        }

        var ai = car.AddComponent<TrafficAI>();
        var tyre = parts.Material("Tyre", Dark);
        WheelCollider Wheel(string name, float x, float z)
        {
            var w = car.AddChild(name, new Vector3(x, 0.55f, z));
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.36f;
            wc.Mass = 15f;
            wc.SuspensionDistance = 0.25f;
            var visual = LevelContext.Visual(name + " Mesh", MeshFactory.Wheel(0.36f, 0.26f), tyre);
            visual.Transform.SetParent(w.Transform, false);
            return wc;
        }
        ai.axleInfos.Add(new TrafficAI.AxleInfo { leftWheel = Wheel("Wheel FL", -0.82f, 1.35f), rightWheel = Wheel("Wheel FR", 0.82f, 1.35f), steering = true, brake = true });
        ai.axleInfos.Add(new TrafficAI.AxleInfo { leftWheel = Wheel("Wheel RL", -0.82f, -1.35f), rightWheel = Wheel("Wheel RR", 0.82f, -1.35f), motor = true, brake = true });
        ai.clips = new[] { parts.Clip(SoundNames.Horn1), parts.Clip(SoundNames.Horn2) };
        car.AddComponent<AudioSource>();
        return car;
    }

    /// <summary>A pole with a three-lamp head facing the oncoming truck (-Z) on a yellow backboard; green lit.</summary>
    public static GameObject TrafficLightPost(RoadParts parts)
    {
        var post = new GameObject("Traffic Light");
        var metal = parts.Material("Light Pole", new Color(0.25f, 0.27f, 0.3f));
        var pole = LevelContext.Visual("Pole", MeshFactory.Cylinder(0.12f, 3.4f), metal);
        pole.Transform.SetParent(post.Transform, false);
        var head = Box(parts, "Head", new Vector3(0.7f, 1.9f, 0.45f), parts.Material("Light Head", Dark), new Vector3(0, 4.3f, 0), post);
        // The board behind the head frames it in yellow, so the light reads against sky and trees.
        Box(parts, "Backboard", new Vector3(1.05f, 2.25f, 0.06f), parts.Material("Light Visor", Warning), new Vector3(0, 0, 0.25f), head);
        var light = post.AddComponent<TrafficLight>();
        GameObject Lamp(string name, float y, Color colour)
        {
            // Unlit, each lamp keeps a dull tint of its colour: three lamps read even when one is on.
            var unlit = parts.Material(name + " Off", new Color(0.12f + colour.R * 0.22f, 0.12f + colour.G * 0.22f, 0.12f + colour.B * 0.22f));
            Box(parts, name + " Glass", new Vector3(0.46f, 0.46f, 0.04f), unlit, new Vector3(0, y, -0.24f), head);
            Box(parts, name + " Hood", new Vector3(0.56f, 0.06f, 0.22f), parts.Material("Light Head", Dark), new Vector3(0, y + 0.28f, -0.33f), head);
            var lamp = Box(parts, name, new Vector3(0.48f, 0.48f, 0.06f), parts.Lamp(name, colour), new Vector3(0, y, -0.26f), head);
            lamp.SetActive(false);
            return lamp;
        }
        light.redLight = Lamp("Red Lamp", 0.6f, new Color(1f, 0.12f, 0.08f));
        light.yellowLight = Lamp("Yellow Lamp", 0f, new Color(1f, 0.78f, 0.1f));
        light.greenLight = Lamp("Green Lamp", -0.6f, new Color(0.15f, 0.95f, 0.3f));
        light.greenLight.SetActive(true);
        return post;
    }

    // ---------------------------------------------------------------- hazards

    /// <summary>
    /// "Pendulum Site" in the road's frame, holding the zones and "Pendulum" (<see cref="Pendulum"/>),
    /// turned so its X axis runs along the road: a gantry over the road and the "Arm" body (tag "Obstacle")
    /// on a hinge about X whose weight swings across the road.
    /// </summary>
    public static GameObject Pendulum(RoadParts parts, PendulumSpec spec)
    {
        var site = new GameObject("Pendulum Site");
        ObstacleKind.Mark(site, ObstacleKind.Pendulum);
        var root = site.AddChild("Pendulum", new Vector3(0, 0.3f, 0));
        root.Transform.LocalRotation = MathUtil.Euler(0, 90f, 0);
        var frame = root.AddChild("Gantry", new Vector3(0, -0.3f, 0));
        frame.Transform.LocalRotation = MathUtil.Euler(0, -90f, 0);
        var metal = parts.Material("Gantry", new Color(0.36f, 0.38f, 0.42f));
        float span = spec.Span;
        foreach (var x in new[] { -span, span })
        {
            var post = Box(parts, "Gantry Post", new Vector3(0.5f, spec.Height + 0.4f, 0.5f), metal, new Vector3(x, (spec.Height + 0.4f) * 0.5f, 0), frame);
            post.Tag = Tags.Obstacle;
            post.AddComponent<BoxCollider>().Size = new Vector3(0.5f, spec.Height + 0.4f, 0.5f);
            Box(parts, "Post Stripe", new Vector3(0.55f, 0.4f, 0.55f), parts.Material("Warning Yellow", Warning), new Vector3(x, 1f, 0), frame);
        }
        Box(parts, "Gantry Beam", new Vector3(span * 2 + 0.5f, 0.5f, 0.6f), metal, new Vector3(0, spec.Height + 0.15f, 0), frame);

        var arm = root.AddChild("Arm", new Vector3(0, spec.Height - 0.3f, 0));
        arm.Tag = Tags.Obstacle;
        var rb = arm.AddComponent<Rigidbody>();
        rb.Mass = spec.Mass;
        var hinge = arm.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitX;
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor { targetVelocity = spec.MotorSpeed, force = spec.MotorForce };
        hinge.UseLimits = true;
        float limit = SwingLimit(spec, span);
        hinge.Limits = new JointLimits { min = -limit, max = limit };
        Box(parts, "Rod", new Vector3(0.12f, spec.Length, 0.12f), parts.Material("Rail", Steel), new Vector3(0, -spec.Length * 0.5f, 0), arm);
        var weight = arm.AddChild("Weight", new Vector3(0, -spec.Length, 0));
        weight.Tag = Tags.Obstacle;
        var wr = weight.AddComponent<MeshRenderer>();
        wr.Mesh = MeshFactory.Wheel(1.1f, 1.3f);
        wr.SharedMaterials = new[] { parts.Material("Pendulum Weight", new Color(0.9f, 0.3f, 0.16f)) };
        Box(parts, "Weight Band", new Vector3(1.34f, 0.5f, 2.24f), parts.Material("Warning Yellow", Warning), Vector3.Zero, weight);
        weight.AddComponent<BoxCollider>().Size = new Vector3(1.3f, 2.2f, 2.2f);

        var pendulum = root.AddComponent<Pendulum>();
        pendulum.myJoint = hinge;
        pendulum.parentTransform = arm.Transform;
        if (spec.MassDowner)
        {
            var downer = arm.AddComponent<MassDowner>();
            downer.rb = rb;
            downer.myJoint = hinge;
        }

        var zones = site;
        if (spec.WarningLength > 0)
        {
            var zone = Zone(zones, "Pendulum Warning", new Vector3(spec.RoadHalfWidth * 2 + 2f, 4f, spec.WarningLength), new Vector3(0, 2f, -6f - spec.WarningLength * 0.5f));
            zone.AddComponent<IndustrailWarning>().obstacleMesh = wr;
        }
        if (spec.NearMiss) HazardNearMissZone(zones, spec.RoadHalfWidth, 6f);
        return site;
    }

    /// <summary>Half the weight's box across the swing (it is 2.2 m by 2.2 m in the swing's plane).</summary>
    public const float PendulumWeightHalf = 1.1f;

    /// <summary>
    /// The arm's swing limit (degrees either way), fitted to the gantry: the widest up to 80° at which the
    /// weight's outer corner, a few degrees past the limit (the limit gives a little), stays clear of the
    /// posts' inner faces. On a narrow road the weight would otherwise wedge against a post and stop.
    /// </summary>
    public static float SwingLimit(PendulumSpec spec, float span)
    {
        float inner = span - 0.25f - 0.25f;
        for (float limit = 80f; limit > 45f; limit -= 1f)
        {
            float a = (limit + 5f) * MathF.PI / 180f;
            float reach = spec.Length * MathF.Sin(a) + PendulumWeightHalf * (MathF.Sin(a) + MathF.Abs(MathF.Cos(a)));
            if (reach <= inner) return limit;
        }
        return 45f;
    }

    /// <summary>"Speed Bump": a yellow and black hump with a solid collider and the <see cref="Bumper"/> trigger.</summary>
    /// <summary>Height of a bump unless its level gives one.</summary>
    public const float BumpHeight = 0.14f;

    public static GameObject Bump(RoadParts parts, float width, float height = BumpHeight, float depth = 0.8f)
    {
        var bump = new GameObject("Speed Bump");
        var yellow = parts.Material("Warning Yellow", Warning);
        var black = parts.Material("Bump Black", Dark);
        int stripes = Math.Max(3, (int)MathF.Round(width / 0.9f));
        float w = width / stripes;
        for (int i = 0; i < stripes; i++)
        {
            var s = LevelContext.Visual("Bump Stripe", MeshFactory.Wheel(depth * 0.5f, w), i % 2 == 0 ? yellow : black);
            s.Transform.SetParent(bump.Transform, false);
            s.Transform.LocalPosition = new Vector3(-width * 0.5f + w * (i + 0.5f), 0, 0);
            s.Transform.LocalScale = new Vector3(1f, height / (depth * 0.5f), 1f);
        }
        var solid = bump.AddComponent<BoxCollider>();
        solid.Size = new Vector3(width, height, depth * 0.8f);
        solid.Center = new Vector3(0, height * 0.5f, 0);
        var trigger = Zone(bump, "Bump Trigger", new Vector3(width, 1.4f, depth + 0.2f), new Vector3(0, 0.5f, 0));
        trigger.AddComponent<Bumper>();
        return bump;
    }

    /// <summary>
    /// "Barrier": animator on the root (a gentle waggle), the striped arm as child 0 with
    /// <see cref="BarrierDestructor"/> on its trigger, the broken pieces (inactive) as child 1, the post as child 2.
    /// </summary>
    public const float BarrierPieceMass = 300f;

    public static GameObject Barrier(RoadParts parts, float span)
    {
        var root = new GameObject("Barrier");
        ObstacleKind.Mark(root, ObstacleKind.Barrier);
        float half = span * 0.5f;
        var arm = root.AddChild("Barrier Arm", new Vector3(half, 1.0f, 0));
        arm.Layer = Layers.Trigger;
        StripedArm(parts, arm, span, -1f);
        var box = arm.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(span, 1.2f, 1.2f);
        box.Center = new Vector3(-half, 0, 0);
        arm.AddComponent<BarrierDestructor>();

        var broken = root.AddChild("Broken Barrier");
        var red = parts.Material("Stripe Red", StripeRed);
        var white = parts.Material("Sign White", Color.White);
        int pieces = Math.Max(3, (int)(span / 1.6f));
        float len = span / pieces;
        for (int i = 0; i < pieces; i++)
        {
            var piece = Box(parts, "Barrier Piece", new Vector3(len * 0.95f, 0.22f, 0.12f), i % 2 == 0 ? red : white, new Vector3(half - len * (i + 0.5f), 1.0f, 0), broken);
            piece.Transform.LocalRotation = MathUtil.Euler(0, 12f * (i % 3 - 1), 20f * ((i % 2) * 2 - 1));
            // Heavy timber: the truck that breaks through at speed takes a jolt that throws cargo forward.
            piece.AddComponent<Rigidbody>().Mass = BarrierPieceMass;
            piece.Tag = Tags.Obstacle;
            piece.Layer = Layers.Debris;
            piece.AddComponent<BoxCollider>().Size = new Vector3(len * 0.95f, 0.22f, 0.12f);
        }
        broken.SetActive(false);

        var post = root.AddChild("Barrier Post", new Vector3(half + 0.3f, 0, 0));
        Box(parts, "Post", new Vector3(0.4f, 1.3f, 0.4f), parts.Material("Light Pole", new Color(0.25f, 0.27f, 0.3f)), new Vector3(0, 0.65f, 0), post);
        Box(parts, "Post Stripe", new Vector3(0.45f, 0.3f, 0.45f), parts.Material("Warning Yellow", Warning), new Vector3(0, 1.0f, 0), post);

        var animator = root.AddComponent<Animator>();
        animator.AddState("Idle", new AnimationClip(2f, loop: true)
            .Rotation(arm.Transform, 0f, Vector3.Zero).Rotation(arm.Transform, 1f, new Vector3(0, 0, -4f)).Rotation(arm.Transform, 2f, Vector3.Zero));
        return root;
    }

    /// <summary>"Door Gate": frame, the "Door" (animator: "Closed", "Open", trigger "OpenDoor") with two sliding leaves, and the <see cref="OpenDoor"/> zone ahead.</summary>
    public const float DoorOpenSeconds = 6f;
    /// <summary>Depth of the zone before the leaves where a truck that meets them too narrow rams them.</summary>
    public const float DoorRamDepth = 3f;
    /// <summary>A rammed leaf's mass: enough for the blow to jolt the load, not to stop the truck.</summary>
    public const float DoorLeafMass = 3000f;
    /// <summary>Room between a leaf's solid part and its post.</summary>
    public const float DoorLeafPostRoom = 0.3f;

    public static GameObject Door(RoadParts parts, float span, float height, float triggerBefore)
    {
        var root = new GameObject("Door Gate");
        ObstacleKind.Mark(root, ObstacleKind.Door);
        float half = span * 0.5f;
        var frameMat = parts.Material("Door Frame", new Color(0.3f, 0.32f, 0.36f));
        foreach (var x in new[] { -half - 0.4f, half + 0.4f })
        {
            var post = Box(parts, "Door Post", new Vector3(0.8f, height + 0.6f, 0.8f), frameMat, new Vector3(x, (height + 0.6f) * 0.5f, 0), root);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.8f, height + 0.6f, 0.8f);
            post.Tag = Tags.Obstacle;
        }
        Box(parts, "Door Lintel", new Vector3(span + 1.6f, 0.6f, 0.8f), frameMat, new Vector3(0, height + 0.3f, 0), root);
        Box(parts, "Door Sign", new Vector3(span * 0.5f, 0.4f, 0.05f), parts.Material("Warning Yellow", Warning), new Vector3(0, height + 0.3f, -0.43f), root);

        var door = root.AddChild("Door");
        var leafMat = parts.Material("Door Leaf", new Color(0.2f, 0.5f, 0.78f));
        var stripe = parts.Material("Warning Yellow", Warning);
        var leaves = new GameObject[2];
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? -1f : 1f;
            var leaf = door.AddChild(k == 0 ? "Leaf Left" : "Leaf Right", new Vector3(side * half * 0.5f, height * 0.5f, 0));
            leaf.Tag = Tags.Obstacle;
            leaf.AddComponent<Rigidbody>().IsKinematic = true;
            // The leaf's solid part stops short of its post, so that a rammed leaf swings on its outer edge clear of it.
            var solid = leaf.AddComponent<BoxCollider>();
            solid.Size = new Vector3(half - DoorLeafPostRoom, height, 0.25f);
            solid.Center = new Vector3(-side * DoorLeafPostRoom * 0.5f, 0, 0);
            var r = leaf.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(new Vector3(half, height, 0.25f));
            r.SharedMaterials = new[] { leafMat };
            for (int s = 0; s < 3; s++)
                Box(parts, "Leaf Stripe", new Vector3(half * 0.9f, 0.18f, 0.27f), stripe, new Vector3(0, -height * 0.3f + s * height * 0.3f, 0), leaf);
            leaves[k] = leaf;
        }
        // The leaves slide apart slowly: a truck that meets the door at full speed clips them, one that
        // has slowed down to about 60 km/h passes through the opening gap.
        var open = new AnimationClip(DoorOpenSeconds);
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? -1f : 1f;
            open.Position(leaves[k].Transform, 0f, new Vector3(side * half * 0.5f, height * 0.5f, 0));
            open.Position(leaves[k].Transform, DoorOpenSeconds, new Vector3(side * (half * 1.5f + 0.9f), height * 0.5f, 0));
        }
        door.AddComponent<Animator>().AddState("Closed").AddState("Open", open).AddTrigger(global::Brakeglow.Game.Road.OpenDoor.OpenTrigger, "Closed", "Open");

        var zone = Zone(root, "Door Trigger", new Vector3(span + 2f, 4f, 2f), new Vector3(0, 2f, -triggerBefore));
        zone.AddComponent<OpenDoor>().door = door;

        var ramZone = Zone(root, "Door Ram", new Vector3(span, 4f, DoorRamDepth), new Vector3(0, 2f, -0.3f - DoorRamDepth * 0.5f));
        var ram = ramZone.AddComponent<DoorRam>();
        ram.door = door;
        ram.leaves = leaves.Select(l => l.GetComponent<Rigidbody>()!).ToArray();
        ram.leafWidth = half;
        ram.pivotInset = DoorLeafPostRoom;
        ram.leafMass = DoorLeafMass;
        return root;
    }

    /// <summary>How far a hazard's near-miss zone reaches past the hazard: the truck leaves it (and is paid) only once
    /// its whole length, case and all, is clear of what could still strike it.</summary>
    public const float NearMissRunOut = 8f;

    /// <summary>The near-miss zone of a hazard <paramref name="span"/> long along the road, centred on the hazard.</summary>
    public static GameObject HazardNearMissZone(GameObject parent, float roadHalfWidth, float span) =>
        NearMissZone(parent, roadHalfWidth, NearMissRunOut * 0.5f, span + NearMissRunOut);

    /// <summary>A <see cref="NearMiss"/> zone over the road from <paramref name="from"/> − length/2 to + length/2 (road frame).</summary>
    public static GameObject NearMissZone(GameObject parent, float roadHalfWidth, float at, float length)
    {
        var zone = Zone(parent, "Near Miss", new Vector3(roadHalfWidth * 2f + 1f, 4f, length), new Vector3(0, 2f, at));
        zone.AddComponent<NearMiss>();
        return zone;
    }

    /// <summary>A trigger box (layer "trigger") as a child of <paramref name="parent"/>.</summary>
    public static GameObject Zone(GameObject parent, string name, Vector3 size, Vector3 localPosition)
    {
        var zone = parent.AddChild(name, localPosition);
        zone.Layer = Layers.Trigger;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return zone;
    }

    private static GameObject Box(RoadParts parts, string name, Vector3 size, Material material, Vector3 localPosition, GameObject parent)
    {
        var go = LevelContext.Visual(name, MeshFactory.Box(size), material);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
