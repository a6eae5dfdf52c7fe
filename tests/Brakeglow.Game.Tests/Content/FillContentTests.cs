/*
 * Runs the fountain in each level with one item kind and checks that nothing misses the case. The
 * kind is raised as an event once the truck is waiting, and frames are stepped until the fountain
 * reports that it has finished. The load is judged at that moment and again two seconds later,
 * when it has settled. Two independent measures are used: the fountain's own counts, and the
 * positions of the items relative to the case's inner box.
 */
using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Haptics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Services.Logging;
using Brakeglow.Engine.Splines;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Camera;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Replay;
using Brakeglow.Game.Road;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.Scenes.Templates;
using Brakeglow.Game.Tests;
using Brakeglow.Game.Tests.Audio;
using Brakeglow.Game.Tests.Camera;
using Brakeglow.Game.Tests.Cargo;
using Brakeglow.Game.Tests.Core;
using Brakeglow.Game.Tests.Data;
using Brakeglow.Game.Tests.Regression;
using Brakeglow.Game.Tests.Replay;
using Brakeglow.Game.Tests.Road;
using Brakeglow.Game.Tests.Scenes;
using Brakeglow.Game.Tests.Truck;
using Brakeglow.Game.Tests.UI;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Tests.Content;

/// <summary>In every shipped level the fill puts the whole load in the case: none on the road, none counted lost, before the run.</summary>
public class FillContentTests
{
    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        // The remainder wraps the running index back to 0 after the last kind: with four kinds,
        // the fifth level would get kind 0 again.
        int k = 0;
        // A different kind in each level, so every kind's shape is dropped somewhere.
        foreach (var info in GameScenes.AllLevels()) data.Add(info.Name, k++ % CargoTemplates.KindCount);
        return data;
    }

    /// <summary>Carried items outside the column over the case's floor (those still falling in are inside it).</summary>
    private static int OutsideColumn(TruckController truck)
    {
        // The case's children are read by position: child 1 carries the box that bounds the
        // inside, child 2 holds the items. Reordering them would break this count.
        var c = truck.currentCase!;
        var inside = c.Transform.GetChild(1).GameObject.GetComponent<BoxCollider>()!;
        var half = inside.Size * 0.5f;
        int n = 0;
        foreach (var child in c.Transform.GetChild(2).Children)
        {
            // Children with another tag, such as those no longer carried, are left out.
            if (child.GameObject.Tag != Tags.Item) continue;
            var p = inside.Transform.InverseTransformPoint(child.Position) - inside.Center;
            // There is no upper limit on Y, so an item still falling from above is not counted.
            // The margins forgive slight overlap with walls and floor: with a half width of 1, an
            // item at 1.04 is inside and one at 1.06 is outside.
            if (MathF.Abs(p.X) > half.X + 0.05f || MathF.Abs(p.Z) > half.Z + 0.05f || p.Y < -half.Y - 0.1f) n++;
        }
        return n;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_fill_loads_every_item_into_the_case(string name, int kind)
    {
        using var world = GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.isFirstDoubleItemTutorial = false));
        world.Load(name);
        world.Advance(1f);
        var truck = world.Find<TruckController>();
        var fountain = world.Find<Fountain>();
        Assert.True(truck.IsWaiting);
        bool full = false;
        // Subscribed before the kind is raised, so the finish cannot be missed.
        EventManager.fountainFinished.Subscribe(() => full = true);
        EventManager.chooseItemIndex.Raise(kind);
        // The check sits inside the loop, so a fill that does not finish fails after 600 frames
        // (20 s) instead of looping for ever.
        for (int guard = 0; !full; guard++)
        {
            Assert.True(guard < 30 * 20, "the fountain never finished");
            world.Frames(1);
        }
        // The start button shows now.
        Assert.True(fountain.total == fountain.counter, $"{name}: {fountain.counter - fountain.total} lost {LoadFitTests.Where(truck)}");
        Assert.True(OutsideColumn(truck) == 0, $"{name}: {OutsideColumn(truck)} outside {LoadFitTests.Where(truck)}");
        world.Advance(2f);
        Assert.True(fountain.total == fountain.counter, $"{name}: {fountain.counter - fountain.total} lost as the load settled {LoadFitTests.Where(truck)}");
        // Equal fountain counts alone do not show where the items lie, so those in the case are
        // counted separately.
        int inCase = LoadFitTests.InCase(truck);
        Assert.True(inCase == fountain.counter, $"{name}: {inCase} of {fountain.counter} in the case {LoadFitTests.Where(truck)}");
    }
}
