/*
 * Drives the cargo fountain through the EventManager events and checks the items it makes, the
 * counter text and the logged events. A typical test builds a CargoWorld with a chosen capacity,
 * runs a frame, raises chooseItemIndex with an item kind, and advances game time before it reads
 * the holder. The capacity and tutorial flags live in the database, so they are set while the
 * world is created, and the capacity is also changed mid-test where an upgrade is checked. Losses
 * are simulated by raising riseNegativeMoney, without moving any item.
 */
using Brakeglow.Engine.Rendering;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Tests.Cargo;

public class FountainTests
{
    /// <summary>
    /// The tutorial flag is written even when it is false, so a fill stops halfway only in the
    /// tests that ask for it.
    /// </summary>
    private static CargoWorld World(int itemCount, bool doubleTutorial = false, bool bonus = false) =>
        CargoWorld.Create(db =>
        {
            db.GetCarData().itemCount = itemCount;
            db.GetGameplayData().isFirstDoubleItemTutorial = doubleTutorial;
        }, bonus: bonus);

    /// <summary>
    /// A capacity of 0 or below still yields one item. 103 takes 21 batches: twenty of five and a
    /// last one of three, which gives 103 / 5 = 20 haptics.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 20)]
    [InlineData(103, 103, 21)]
    [InlineData(0, 1, 1)]
    [InlineData(-5, 1, 1)]
    public void Fill_CreatesItemsInBatchesOfFive_UntilCapacity(int itemCount, int expectedItems, int expectedBatches)
    {
        var w = World(itemCount);
        w.Frames(1);
        EventManager.chooseItemIndex.Raise(0);
        w.Advance(4f);

        Assert.Equal(expectedItems, w.HolderCount);
        Assert.Equal(expectedItems, w.Fountain.counter);
        Assert.Equal(1, w.Log.Count("fountainFinished"));
        // One haptic per full batch of five; a short last batch finishes before its fifth item.
        Assert.Equal(expectedItems / 5, w.Log.Count("haptic MediumImpact"));
        // The counter shows the capacity as stored, so the two lowest cases read "1/0" and "1/-5".
        Assert.Equal(expectedItems + "/" + itemCount, w.Counter.Text);
        Assert.All(w.Cargo.Transform.Children, t => Assert.Equal("10", t.GameObject.Name));
        Assert.All(w.Cargo.Transform.Children, t => Assert.Equal(Tags.Item, t.GameObject.Tag));
        // Bounds the test data: at a tenth of a second per batch, 21 batches need 2.1 s, well
        // inside the 4 s advanced above.
        Assert.True(expectedBatches * 0.1f <= 4f);
    }

    [Fact]
    public void DoubleItemTutorial_StopsAtFifty_SecondKindFillsTheRest_ThenClearsTheFlag()
    {
        var w = World(100, doubleTutorial: true);
        w.Frames(1);
        EventManager.chooseItemIndex.Raise(0);
        // Two seconds are enough for about 100 items at five per tenth of a second, so a count of
        // 50 shows a real stop and not a lack of time.
        w.Advance(2f);
        Assert.Equal(50, w.HolderCount);
        Assert.Equal(1, w.Log.Count("switchTheItemButtons False"));
        Assert.False(w.Fountain.once);

        EventManager.chooseItemIndex.Raise(1);
        w.Advance(2f);
        Assert.Equal(100, w.HolderCount);
        Assert.Equal(50, w.Cargo.Transform.Children.Count(t => t.GameObject.Name == "20"));
        // Counted over both fills, so the stop at fifty did not report a finished load.
        Assert.Equal(1, w.Log.Count("fountainFinished"));
        Assert.False(Database.Instance.GetGameplayData().isFirstDoubleItemTutorial);
    }

    /// <summary>
    /// Here the tutorial's stop and the capacity fall on the same item; completion must win, or the
    /// player would be sent to pick a second kind with no room left for it.
    /// </summary>
    [Fact]
    public void DoubleItemTutorial_WithCapacityFifty_FinishesInsteadOfStopping()
    {
        var w = World(50, doubleTutorial: true);
        w.Frames(1);
        EventManager.chooseItemIndex.Raise(0);
        w.Advance(2f);
        Assert.Equal(1, w.Log.Count("fountainFinished"));
        Assert.Equal(0, w.Log.Count("switchTheItemButtons False"));
    }

    [Fact]
    public void Pause_StopsTheFill_ResumeWithAnotherKind_CountsOn_AndChoicesDuringAFillAreIgnored()
    {
        var w = World(100);
        w.Frames(1);
        EventManager.chooseItemIndex.Raise(0);
        EventManager.chooseItemIndex.Raise(3); // ignored: a fill runs
        w.Advance(1f);
        EventManager.fountainPaused.Raise();
        int held = w.HolderCount;
        // The range allows for the start of the fill and the frame on which the pause falls; whole
        // batches keep the count a multiple of five.
        Assert.InRange(held, 40, 55);
        Assert.Equal(0, held % 5);
        w.Advance(1f);
        Assert.Equal(held, w.HolderCount);
        // Kind 0 makes items named "10", so a single other name would mean that the choice of kind
        // 3 had been taken.
        Assert.All(w.Cargo.Transform.Children, t => Assert.Equal("10", t.GameObject.Name));

        EventManager.chooseItemIndex.Raise(1);
        w.Advance(3f);
        Assert.Equal(100, w.HolderCount);
        // The new kind fills only what the pause left open: with 50 held, 50 items named "20"
        // follow.
        Assert.Equal(100 - held, w.Cargo.Transform.Children.Count(t => t.GameObject.Name == "20"));
        Assert.Equal("100/100", w.Counter.Text);

        EventManager.chooseItemIndex.Raise(0); // ignored: the load is complete
        w.Advance(1f);
        Assert.Equal(100, w.HolderCount);
    }

    [Fact]
    public void LoadCounter_ShowsDashesFirst_AndUnderscoresAfterACapacityUpgrade()
    {
        var w = World(100);
        w.Frames(1);
        Assert.Equal("- - -/100", w.Counter.Text);
        Database.Instance.GetCarData().itemCount = 101;
        // The new capacity reaches the text through this event; the placeholder changes from
        // dashes to underscores at the same time, as nothing is loaded yet.
        EventManager.scaleBoingTruck.Raise();
        Assert.Equal("_ _ _/101", w.Counter.Text);
    }

    [Fact]
    public void Fountain_HoversFiveMetresAboveTheInsideOfTheCase()
    {
        var w = World(100);
        w.Frames(1);
        // Child 1 of the case body is its inside box; LoadFitTests and SpillRig rely on the same
        // child order.
        var inside = w.StandIns.caseBody!.Transform.GetChild(1);
        var expected = inside.Position + new System.Numerics.Vector3(0, 5, 0);
        Assert.True(System.Numerics.Vector3.Distance(expected, w.Fountain.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void LosingEveryItem_FailsOnlyBeforeTheFinal()
    {
        var w = World(5);
        w.Frames(1);
        EventManager.chooseItemIndex.Raise(0);
        w.Advance(1f);
        // Four of the five items go without a fail; the fifth brings the count to zero and raises
        // it once.
        for (int i = 0; i < 4; i++) EventManager.riseNegativeMoney.Raise();
        Assert.Equal(0, w.Log.Count("showFailPanel"));
        EventManager.riseNegativeMoney.Raise();
        Assert.Equal(1, w.Log.Count("showFailPanel"));
        Assert.Equal("0/5", w.Counter.Text);

        var after = World(5);
        after.Frames(1);
        EventManager.chooseItemIndex.Raise(0);
        after.Advance(1f);
        EventManager.finalStart.Raise();
        // Six losses against a load of five: once finalStart has been raised, neither reaching
        // zero nor going past it may fail the level.
        for (int i = 0; i < 6; i++) EventManager.riseNegativeMoney.Raise();
        Assert.Equal(0, after.Log.Count("showFailPanel"));
    }

    [Fact]
    public void FirstFillEver_RaisesTheTutorialOnce_AndMarksIt()
    {
        var w = World(10);
        w.Frames(1);
        EventManager.chooseItemIndex.Raise(0);
        w.Advance(1f);
        Assert.Equal(1, w.Log.Count("fountainOneTutorial False"));
        Assert.Equal(1, Database.Instance.GetGameplayData().isFirst);
    }

    [Fact]
    public void BonusLevel_DropsMoneyItems_WorthTheNextKindsShareOfItsBaseCost()
    {
        var w = World(100, bonus: true);
        w.Advance(0.5f);
        EventManager.chooseItemIndex.Raise(4);
        w.Advance(3f);
        Assert.Equal(100, w.HolderCount);
        // The name is the value cut to a whole number, so 3.75 becomes "3".
        Assert.All(w.Cargo.Transform.Children, t => Assert.Equal("3", t.GameObject.Name)); // 750 × 0.5 / 100 = 3.75
        Assert.All(w.Log.Sounds, s => Assert.Equal("Drop_Generic", s));
        Assert.All(w.Cargo.Transform.Children, t => Assert.Same(CargoTemplates.MoneyMesh, t.GameObject.GetComponent<MeshRenderer>()!.Mesh));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void BonusMoneyValue_WithNoCapacity_IsZeroInsteadOfDividingByZero(int itemCount)
    {
        // No frame is run: the world is created only to put the capacity in the database that the
        // static method reads.
        CargoWorld.Create(db => db.GetCarData().itemCount = itemCount);
        Assert.Equal(0, Fountain.BonusMoneyValue(1));
    }
}
