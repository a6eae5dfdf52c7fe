using Brakeglow.Engine.Physics;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Tests.Cargo;

/// <summary>
/// The fountain's loads against the real cases and items in a shipped level, with the real physics: a load
/// lands in the case, and the bigger trucks and cases hold the bigger loads that the upgrades bring.
/// </summary>
public class LoadFitTests
{
    /// <summary>Items truck <paramref name="truck"/> with case <paramref name="caseIndex"/> is built to hold.</summary>
    public static int DesignCapacity(int truck, int caseIndex) => 100 + 15 * truck + 15 * caseIndex;

    /// <summary>Loads <paramref name="count"/> items of kind <paramref name="kind"/> through the fountain and waits for them to settle.</summary>
    internal static (TruckController Truck, int Created, int InCase) Load(GameWorld world, int truck, int caseIndex, int count, int kind, float settle = 1.5f)
    {
        world.Load("Level 1");
        world.Advance(1f);
        var ctl = world.Find<TruckController>();
        Assert.Equal("Truck " + truck, ctl.GameObject.Name);
        Assert.True(ctl.IsWaiting);
        bool full = false;
        EventManager.fountainFinished.Subscribe(() => full = true);
        EventManager.chooseItemIndex.Raise(kind);
        for (int guard = 0; !full; guard++)
        {
            Assert.True(guard < 30 * 20, "the fountain never finished");
            world.Frames(1);
        }
        world.Advance(settle);
        return (ctl, world.Find<Fountain>().counter, InCase(ctl));
    }

    internal static GameWorld World(int truck, int caseIndex, int count) =>
        GameWorld.InMemory(GameWorld.DatabaseText(d =>
        {
            d.carData.itemCount = count;
            d.truckData.selectedCaseIndex = caseIndex;
            foreach (var t in d.truckData.trucks)
            {
                t.isBought = t.truckIndex <= truck;
                t.isSelected = t.truckIndex == truck;
            }
            // The tutorial's stop after 50 items is not what is measured here.
            d.gameplayData.isFirstDoubleItemTutorial = false;
        }));

    /// <summary>Carried items whose centre lies within the case's inside box (heaped up to 2 m above the walls).</summary>
    internal static int InCase(TruckController truck)
    {
        var c = truck.currentCase!;
        var inside = c.Transform.GetChild(1).GameObject.GetComponent<BoxCollider>()!;
        var half = inside.Size * 0.5f;
        int n = 0;
        foreach (var child in c.Transform.GetChild(2).Children)
        {
            if (child.GameObject.Tag != Tags.Item) continue;
            var p = inside.Transform.InverseTransformPoint(child.Position) - inside.Center;
            if (MathF.Abs(p.X) <= half.X + 0.05f && MathF.Abs(p.Z) <= half.Z + 0.05f && p.Y >= -half.Y - 0.1f && p.Y <= half.Y + 2f) n++;
        }
        return n;
    }

    internal static string Where(TruckController truck)
    {
        var c = truck.currentCase!;
        var inside = c.Transform.GetChild(1).GameObject.GetComponent<BoxCollider>()!;
        var half = inside.Size * 0.5f;
        int side = 0, end = 0, under = 0, over = 0;
        foreach (var child in c.Transform.GetChild(2).Children)
        {
            var p = inside.Transform.InverseTransformPoint(child.Position) - inside.Center;
            if (p.Y > half.Y + 2f) over++;
            else if (p.Y < -half.Y - 0.1f && MathF.Abs(p.X) <= half.X && MathF.Abs(p.Z) <= half.Z) under++;
            else if (MathF.Abs(p.X) > half.X + 0.05f) side++;
            else if (MathF.Abs(p.Z) > half.Z + 0.05f) end++;
        }
        return $"caseUp={c.Transform.Up} truckUp={truck.Transform.Up} casePos={c.Transform.Position} side={side} end={end} under={under} over={over} inside={inside.Size}";
    }

    public static TheoryData<int> Kinds()
    {
        var data = new TheoryData<int>();
        for (int k = 0; k < 11; k++) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_full_default_load_of_any_kind_lands_in_case_0_of_truck_0(int kind)
    {
        using var world = World(0, 0, 100);
        var (_, created, inCase) = Load(world, 0, 0, 100, kind);
        Assert.Equal(100, created);
        Assert.True(inCase >= 95, $"{inCase} of 100 in the case {Where(world.Find<TruckController>())}");
    }

    /// <summary>Every truck with its largest case: the biggest load each truck is built for.</summary>
    public static TheoryData<int, int> LargestCases()
    {
        var data = new TheoryData<int, int>();
        for (int t = 0; t < TruckTemplates.ModelCount; t++) data.Add(t, TruckTemplates.CaseCount - 1);
        return data;
    }

    /// <summary>Every other truck and case pair.</summary>
    public static TheoryData<int, int> SmallerCases()
    {
        var data = new TheoryData<int, int>();
        for (int t = 0; t < TruckTemplates.ModelCount; t++)
            for (int c = 0; c < TruckTemplates.CaseCount - 1; c++) data.Add(t, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(LargestCases))]
    public void Every_truck_holds_its_design_capacity_in_its_largest_case(int truck, int caseIndex) => HoldsDesignCapacity(truck, caseIndex);

    [Theory]
    [Trait("Tier", "Long")]
    [MemberData(nameof(SmallerCases))]
    public void Every_truck_and_smaller_case_holds_its_design_capacity(int truck, int caseIndex) => HoldsDesignCapacity(truck, caseIndex);

    private static void HoldsDesignCapacity(int truck, int caseIndex)
    {
        int capacity = DesignCapacity(truck, caseIndex);
        using var world = World(truck, caseIndex, capacity);
        var (_, created, inCase) = Load(world, truck, caseIndex, capacity, 0);
        Assert.Equal(capacity, created);
        Assert.True(inCase >= capacity * 95 / 100, $"{inCase} of {capacity} in the case {Where(world.Find<TruckController>())}");
    }
}
