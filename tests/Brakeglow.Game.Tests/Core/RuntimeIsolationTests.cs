using Brakeglow.Engine;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Tests.Core;

/// <summary>Two games in one process, stepped in turn: each keeps its own hub, records and single instances.</summary>
public class RuntimeIsolationTests
{
    private static GameWorld Game(int money) =>
        GameWorld.InMemory(GameWorld.DatabaseText(d => d.gameplayData.totalMoney = money)).Load("Level 1");

    [Fact]
    public void Two_runtimes_stepped_side_by_side_keep_separate_hubs_records_and_instances()
    {
        using var a = Game(1111);
        using var b = Game(2222);
        var heardInA = new List<int>();

        // The same level holds the same handlers in either hub; a handler added in one is in that one only.
        a.Runtime.MakeCurrent();
        EventManager.updateMoney.Subscribe(heardInA.Add);
        Assert.Equal(EventManager.updateMoney.CountIn(b.Runtime) + 1, EventManager.updateMoney.CountIn(a.Runtime));
        Assert.All(EventManager.All.Where(s => s != EventManager.updateMoney), s => Assert.Equal(s.CountIn(b.Runtime), s.CountIn(a.Runtime)));

        var instances = new List<object?[]>();
        foreach (var world in new[] { a, b })
        {
            world.Runtime.MakeCurrent();
            var found = new object?[] { Database.Instance, RemoteManager.Instance, AnalyticsManager.instance, AudioManager.instance };
            Assert.All(found, o => Assert.Same(world.Runtime, Assert.IsAssignableFrom<Behaviour>(o).Runtime));
            instances.Add(found);
        }
        for (int i = 0; i < instances[0].Length; i++) Assert.NotSame(instances[0][i], instances[1][i]);

        // Interleaved frames: each behaviour talks to its own game's hub and store.
        for (int frame = 0; frame < 60; frame++)
        {
            a.Frames(1);
            b.Frames(1);
            if (frame == 20)
            {
                a.Runtime.MakeCurrent();
                EventManager.updateMoney.Raise(5);
            }
            if (frame == 40)
            {
                b.Runtime.MakeCurrent();
                EventManager.updateMoney.Raise(7);
            }
        }

        Assert.Equal(new[] { 5 }, heardInA);
        a.Runtime.MakeCurrent();
        Assert.Equal(1116, a.Gameplay.totalMoney);
        b.Runtime.MakeCurrent();
        Assert.Equal(2229, b.Gameplay.totalMoney);
        Assert.Equal(1116, a.SavedData().gameplayData.totalMoney);
        Assert.Equal(2229, b.SavedData().gameplayData.totalMoney);
        Assert.Equal(0, a.Runtime.ExceptionCount + b.Runtime.ExceptionCount);

        // A game that shuts down takes its behaviours' handlers off its own hub only (the test's own stays); the other plays on.
        a.Runtime.Shutdown();
        Assert.All(EventManager.All, s => Assert.Equal(s == EventManager.updateMoney ? 1 : 0, s.CountIn(a.Runtime)));
        Assert.True(EventManager.updateMoney.CountIn(b.Runtime) > 0);
        b.Frames(5);
        b.Runtime.MakeCurrent();
        EventManager.updateMoney.Raise(1);
        Assert.Equal(new[] { 5 }, heardInA);
        Assert.Equal(2230, b.Gameplay.totalMoney);
    }

    [Fact]
    public async Task Without_a_runtime_the_hub_is_one_process_wide_hub()
    {
        // A test of its own execution flow with no game running: static use of a slot keeps its handlers.
        await Task.Run(() =>
        {
            Assert.Null(Runtime.Current);
            var slot = new EventSlot<int>("solo");
            int heard = 0;
            slot.Subscribe(v => heard += v);
            slot.Raise(3);
            Assert.Equal(3, heard);
            Assert.Equal(1, slot.Count);
        });
    }
}
