/*
 * Builds the ground, boxes, truck and contact recorder shared by the physics tests. Each builder
 * puts the components on its object first and adds it to the scene last, so physics meets a
 * finished object, and then returns the handle that tests move or read. ContactRecorder is the
 * observer: it turns the trigger and collision calls it gets into lists of strings for comparison.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>A static ground whose top face is at y = 0.</summary>
    public static GameObject Ground(Scene s, string kind = "box", float size = 400f)
    {
        var go = new GameObject("Ground") { Layer = Layers.Road, Tag = "Road" };
        if (kind == "mesh")
        {
            float h = size / 2;
            var verts = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) };
            var normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
            // Both triangles are wound so that the right-hand rule gives +Y, in agreement with the
            // normals: edge 0 to 2 crossed with edge 0 to 1 points up.
            go.AddComponent(new MeshCollider { Mesh = new Mesh("road", verts, normals, new[] { 0, 2, 1, 0, 3, 2 }) });
        }
        else
        {
            // Half a metre down puts the top of the 1 m thick slab at 0, level with the mesh
            // ground.
            go.Transform.Position = new Vector3(0, -0.5f, 0);
            go.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        }
        s.Add(go);
        return go;
    }

    public static Rigidbody Box(Scene s, Vector3 pos, float size = 1f, float mass = 1f, string tag = "Untagged", int layer = Layers.Default)
    {
        var go = new GameObject("Box") { Tag = tag, Layer = layer };
        go.Transform.Position = pos;
        var rb = go.AddComponent(new Rigidbody { Mass = mass });
        go.AddComponent(new BoxCollider { Size = new Vector3(size) });
        s.Add(go);
        return rb;
    }

    public sealed class Vehicle
    {
        public required Rigidbody Body;
        public required WheelCollider[] Wheels;

        public void Drive(float motor, float brake)
        {
            // Each wheel gets the full value; a motor torque of 3000 is not shared out among the
            // four.
            foreach (var w in Wheels) { w.MotorTorque = motor; w.BrakeTorque = brake; }
        }
    }

    /// <summary>A 2500 kg four-wheeled truck body: a 2 × 1.5 × 5 m box with its floor 0.6 m above the wheel mounts.</summary>
    public static Vehicle Truck(Scene s, Vector3 pos, float mass = 2500f)
    {
        var root = new GameObject("Truck") { Tag = "Car", Layer = Layers.Truck };
        root.Transform.Position = pos;
        var rb = root.AddComponent(new Rigidbody { Mass = mass });
        var hull = new GameObject("Hull", root.Transform);
        // A centre at 1.35 and half a height of 0.75 put the hull's underside 0.6 above the root.
        hull.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        hull.AddComponent(new BoxCollider { Size = new Vector3(2, 1.5f, 5) });
        var wheels = new List<WheelCollider>();
        // The order is relied on: the pair at z = +1.8 comes first, and tests steer through
        // Wheels[0] and Wheels[1].
        foreach (var (x, z) in new[] { (-1f, 1.8f), (1f, 1.8f), (-1f, -1.8f), (1f, -1.8f) })
        {
            var w = new GameObject("Wheel", root.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0.65f, z);
            wheels.Add(w.AddComponent(new WheelCollider { Radius = 0.5f, SuspensionDistance = 0.3f }));
        }
        s.Add(root);
        return new Vehicle { Body = rb, Wheels = wheels.ToArray() };
    }
}

/// <summary>Records the physics calls an object receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Log = new();
    public readonly List<string> CollisionTags = new();

    protected internal override void OnTriggerEnter(Collider other) => Log.Add("enter:" + other.GameObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Log.Add("exit:" + other.GameObject.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Log.Add("hit:" + collision.GameObject.Name);
        // The tag is read at the moment of the call, so a later change to the object leaves
        // earlier entries alone.
        CollisionTags.Add(collision.GameObject.Tag);
    }
}
