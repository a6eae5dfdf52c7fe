/*
 * Builds each truck model from its template, without a world, and measures its meshes and
 * materials. One theory compares the wheels' edges, taken by two helpers, with the case and
 * chassis widths. The other finds the stop lamps by their shared material and compares them with
 * the body's rear, where a lower z lies further back.
 */
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Truck;

/// <summary>What the chase camera sees of each truck model from behind: wheels, stop lamps, their glow.</summary>
public class TruckLookTests
{
    public static TheoryData<int> Models() => new(Enumerable.Range(0, TruckTemplates.ModelCount));

    /// <summary>
    /// Distance from the centre line to the wheel's outer face, positive on either side: a left
    /// wheel at x -1.2 with mesh bounds of -0.2 to 0.2 gives -(-1.2 - 0.2) = 1.4. The mesh child's
    /// own offset and scale are not counted.
    /// </summary>
    private static float OuterX(GameObject wheel)
    {
        var mesh = wheel.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        float x = wheel.Transform.LocalPosition.X;
        return x < 0 ? -(x + mesh.BoundsMin.X) : x + mesh.BoundsMax.X;
    }

    /// <summary>
    /// For that same left wheel the inner face is the mesh's maximum x, so this gives -(-1.2 + 0.2)
    /// = 1.0.
    /// </summary>
    private static float InnerX(GameObject wheel)
    {
        var mesh = wheel.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        float x = wheel.Transform.LocalPosition.X;
        return x < 0 ? -(x + mesh.BoundsMax.X) : x + mesh.BoundsMin.X;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Wheels_ShowBesideTheWidestCaseAndUnderTheFrame_AndShareOneGlowingTyreMaterial(int model)
    {
        var truck = TruckTemplates.Template(model).Build();
        var ctl = truck.GetComponent<TruckController>()!;
        var chassis = truck.Transform.Find("Body")!.Find("Chassis")!.GameObject.GetComponent<MeshRenderer>()!;
        float frameHalf = chassis.Mesh!.BoundsMax.X * chassis.Transform.LocalScale.X;
        float caseHalf = ctl.cases.Max(c => c.Transform.Find("Wall Right")!.LocalPosition.X);

        // Taken from the first wheel; the others must hold the same instance, not just an equal
        // material.
        Material? tyre = null;
        foreach (var axle in ctl.axleInfos)
            foreach (var wc in new[] { axle.leftWheel!, axle.rightWheel! })
            {
                var wheel = wc.GameObject;
                Assert.True(OuterX(wheel) > caseHalf + 0.1f, $"{wheel.Name} ends {OuterX(wheel):0.00} m out, the case {caseHalf:0.00} m");
                Assert.True(InnerX(wheel) > frameHalf + 0.05f, $"{wheel.Name} starts {InnerX(wheel):0.00} m out, inside the frame's {frameHalf:0.00} m");
                var r = wheel.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
                Assert.True(r.SharedMaterials.Length >= 2 && r.Mesh!.Submeshes.Length == r.SharedMaterials.Length, "tyre and hub slots");
                Assert.NotSame(r.SharedMaterials[0], r.SharedMaterials[1]);
                tyre ??= r.SharedMaterials[0];
                Assert.Same(tyre, r.SharedMaterials[0]);
                Assert.True(r.Halo > wc.Radius, "hot brakes glow beyond the tyre");
            }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void StopLamps_AreAPairAtTheRearCorners_LitTogetherThroughOneMaterial_WithAGlow(int model)
    {
        var truck = TruckTemplates.Template(model).Build();
        // The truck's first child serves as the sample lamp, so a third renderer using its
        // material would break the count of two.
        var first = truck.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
        var lamps = truck.GetComponentsInChildren<MeshRenderer>().Where(r => r.SharedMaterials.Contains(first.SharedMaterial)).ToList();
        Assert.Equal(2, lamps.Count);
        // Rearmost point of the body without its lamps, with each mesh's minimum corner carried
        // through world space into the truck's space.
        float rear = truck.GetComponentsInChildren<MeshRenderer>()
            .Where(r => !lamps.Contains(r) && r.Transform.IsChildOf(truck.Transform.Find("Body")!))
            .Min(r => truck.Transform.InverseTransformPoint(r.Transform.TransformPoint(r.Mesh!.BoundsMin)).Z);
        var xs = lamps.Select(l => truck.Transform.InverseTransformPoint(l.Transform.Position)).ToList();
        Assert.True(xs.Min(p => p.X) < -0.5f && xs.Max(p => p.X) > 0.5f, "one lamp each side");
        Assert.All(lamps, l => Assert.True(l.Halo > 0));
        Assert.All(xs, p => Assert.True(p.Z <= rear + 0.05f, $"a lamp at z {p.Z:0.00} is hidden in front of the rear at {rear:0.00}"));
    }
}
