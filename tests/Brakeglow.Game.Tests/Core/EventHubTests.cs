/*
 * Pins down the calling order and snapshot rules of event slots, and the make-up of the shared
 * EventManager table. The dispatch tests build a slot of their own, subscribe handlers that write
 * to a log, raise it and compare the log with the exact expected order. Handlers are held by the
 * current runtime's hub, and xUnit builds a new class instance, and so a new runtime, for each
 * test; handlers left on a slot therefore do not reach the next test.
 */
using Brakeglow.Engine;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Tests.Core;

public class EventHubTests
{
    // Each test steps a hub of its own: the runtime made here is current for the test.
    private readonly Runtime runtime = new(seed: 1);

    [Fact]
    public void Hub_Has66SlotsInDeclarationOrder()
    {
        // Positions 0, 13 and 65 are spot checks: a slot inserted or moved ahead of one of them
        // shifts it. The distinct count catches a slot listed twice while the total stays 66.
        Assert.Equal(66, EventManager.All.Count);
        Assert.Same(EventManager.startGame, EventManager.All[0]);
        Assert.Same(EventManager.readRemoteData, EventManager.All[13]);
        Assert.Same(EventManager.getCameraRoot, EventManager.All[65]);
        Assert.Equal(66, EventManager.All.Distinct().Count());
    }

    [Fact]
    public void Raise_CallsTheListTakenWhenTheRaiseBegan()
    {
        var slot = new EventSlot("test");
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        slot.Subscribe(() => { calls.Add("first"); slot.Subscribe(late); slot.Remove(second); });
        slot.Subscribe(second);
        slot.Raise();
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        slot.Raise();
        Assert.Equal(new[] { "first", "late" }, calls);
        // The second raise ran the first handler again, which subscribed late once more, so the
        // list is now first, late, late.
        Assert.Equal(3, slot.Count);
    }

    [Fact]
    public void HandlerRemovingItself_IsCalledInThatRaise_NotInTheNext()
    {
        var slot = new EventSlot<int>("test");
        var seen = new List<int>();
        Action<int>? self = null;
        self = v => { seen.Add(v); slot.Remove(self!); };
        slot.Subscribe(self);
        slot.Subscribe(v => seen.Add(-v));
        slot.Raise(1);
        slot.Raise(2);
        Assert.Equal(new[] { 1, -1, -2 }, seen);
    }

    private sealed class Target
    {
        public readonly List<string> Log;
        public readonly string Name;
        public Target(string name, List<string> log) { Name = name; Log = log; }
        public void Handle() => Log.Add(Name);
    }

    [Fact]
    public void Remove_TakesOutTheLastEqualHandler_AndIgnoresUnknownOnes()
    {
        var slot = new EventSlot("test");
        var log = new List<string>();
        var a = new Target("a", log);
        var b = new Target("b", log);
        slot.Subscribe(a.Handle);
        slot.Subscribe(b.Handle);
        slot.Subscribe(a.Handle);
        // Each mention of a.Handle builds a new delegate, equal to the others by target and
        // method, so removal has to go by equality. From a, b, a the last goes and leaves a, b;
        // taking the first would leave b, a.
        slot.Remove(a.Handle);
        slot.Remove(new Target("c", log).Handle);
        slot.Raise();
        Assert.Equal(new[] { "a", "b" }, log);
    }

    [Fact]
    public void Query_AnswersTheLastHandler_AfterCallingAll()
    {
        var slot = new QuerySlot<int>("test");
        int called = 0;
        slot.Subscribe(() => { called++; return 1; });
        slot.Subscribe(() => { called++; return 2; });
        Assert.Equal(2, slot.Ask());
        Assert.Equal(2, called);
    }

    [Fact]
    public void EmptySlots_RaiseNothing_AndAnswerTheEmptyValue()
    {
        for (int i = 0; i < 10; i++) EventManager.reduceMoney.Raise();
        EventManager.showWarning.Raise(true, false);
        Assert.False(EventManager.checkingSceneType.Ask());
        Assert.Equal(0, EventManager.truckCount.Ask());
        Assert.Equal(0f, EventManager.getLastShopBaseCost.Ask());
        Assert.Null(EventManager.selectedTruck.Ask());
        Assert.Null(EventManager.getCameraRoot.Ask());
    }
}
