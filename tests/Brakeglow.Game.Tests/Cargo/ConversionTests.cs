/*
 * Covers how the final turns the load in the holder into money, with the closing events that
 * follow, and also the near-miss payment and the placing of an icon over the counter. The
 * conversion tests create a world, run a frame, load items, call StartConversion and then advance
 * the clock, since payments and the win arrive over time. Results are read mostly from the hub
 * log.
 */
using System.Numerics;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Tests.Cargo;

public class ConversionTests
{
    /// <summary>
    /// Calls the final directly instead of entering its trigger, so no test here has to wait out
    /// the two seconds in which the truck is carried to the machine.
    /// </summary>
    private static void StartConversion(CargoWorld w)
    {
        w.Final.SetMoney(0);
        w.Final.MoneyPathAll();
    }

    [Fact]
    public void ThirtySevenItemsWorthTwenty_Pay740InThirtySevenEvents_ThenOneWin()
    {
        var w = CargoWorld.Create();
        w.Frames(1);
        w.LoadItems(37, 1);
        StartConversion(w);
        w.Advance(4f);

        // Each item must pay by its own event: 37 entries of 20, adding up to 740, and not one
        // payment of the sum.
        Assert.Equal(Enumerable.Repeat(20, 37), w.Log.Money);
        Assert.Equal(740, w.Log.Money.Sum());
        Assert.Equal(37, w.Log.Count("riseNegativeMoney"));
        Assert.Equal(1, w.Log.Count("showWinPanel"));
        Assert.Equal(0, w.Log.Count("playLeaderBoard"));
        Assert.All(w.Cargo.Transform.Children, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.Equal(37, w.Cargo.ItemsConverted);
        Assert.Equal(740, w.Cargo.MoneyPaid);
        Assert.False(w.Final.machine!.Enabled);
    }

    [Fact]
    public void MoneyIcons_FlyFromTheWorldOntoTheCanvas_AndHideOnArrival()
    {
        var w = CargoWorld.Create();
        w.Frames(1);
        w.LoadItems(3, 0);
        StartConversion(w);
        w.Advance(1.05f);
        var canvas = w.StandIns.canvas!;
        // Icons bear the worth of their item as their name, which for kind 0 is "10"; this tells
        // them apart from the canvas's other children.
        var icons = canvas.Transform.Children.Where(c => c.GameObject.Name == "10").ToList();
        Assert.NotEmpty(icons);
        Assert.Same(icons[0], canvas.Transform.GetChild(0)); // drawn behind the rest of the UI
        w.Advance(1f);
        // Icons that have arrived are hidden but remain on the canvas, so all three are still
        // counted.
        Assert.Equal(3, canvas.Transform.Children.Count(c => c.GameObject.Name == "10"));
        Assert.All(canvas.Transform.Children.Where(c => c.GameObject.Name == "10"), c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(30, w.Log.Money.Sum());
    }

    [Fact]
    public void EmptyHolder_NoJumpNoSound_WinAfterOneSecond()
    {
        var w = CargoWorld.Create();
        w.Frames(1);
        StartConversion(w);
        Assert.True(w.Final.machine!.Enabled);
        // The two steps bracket the delay: no win at 0.9 s, one win by 1.1 s.
        w.Advance(0.9f);
        Assert.Equal(0, w.Log.Count("showWinPanel"));
        w.Advance(0.2f);
        Assert.Equal(1, w.Log.Count("showWinPanel"));
        Assert.DoesNotContain("Load", w.Log.Sounds);
        Assert.False(w.Final.machine.Enabled);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Leaderboard_IsRaisedBeforeTheWin_OnlyWhenTheLastKindIsUnlocked(bool allUnlocked, bool leaderboard)
    {
        var w = CargoWorld.Create(db => { if (allUnlocked) foreach (var k in db.GetObjectData().items) k.isActive = true; });
        w.Frames(1);
        w.LoadItems(2, 0);
        StartConversion(w);
        w.Advance(2f);
        // Filtering keeps the log's order, so the comparison checks the sequence as well as the
        // presence of both events.
        var ends = w.Log.Events.Where(e => e is "playLeaderBoard" or "showWinPanel").ToList();
        Assert.Equal(leaderboard ? new[] { "playLeaderBoard", "showWinPanel" } : new[] { "showWinPanel" }, ends);
    }

    /// <summary>
    /// The share is a tenth, as a whole number: 5000 gives 500 and 750 gives 75. A cost of 3 gives
    /// 0, and the payment event is still raised with that 0.
    /// </summary>
    [Theory]
    [InlineData(5000f, 500)]
    [InlineData(3f, 0)]
    [InlineData(750f, 75)]
    public void NearMiss_PaysAShareOfTheNextShopsBaseCost(float baseCost, int expected)
    {
        var w = CargoWorld.Create();
        w.Frames(1);
        w.Final.lastShopBaseCost = baseCost;
        EventManager.nearMiss.Raise();
        Assert.Equal(new[] { expected }, w.Log.Money);
        Assert.Equal(1, w.Log.Count("showNearMissMoney " + expected));
        Assert.Contains("NearMiss", w.Log.Sounds);
    }

    [Fact]
    public void SwitchToRectTransform_PutsTheIconOverTheTargetsCentre()
    {
        var w = CargoWorld.Create();
        w.Frames(1);
        var canvas = w.StandIns.canvas!;
        var target = w.StandIns.moneyTarget!;
        // The pivot sits in the icon's corner, half its 50 units away from the centre on each
        // axis. Placing the pivot itself on the target's centre would therefore fail the
        // comparison of centres below.
        var icon = RectTransform.Create("Icon", canvas.Transform, new Vector2(-300, -100), new Vector2(50, 50), pivot: new Vector2(0, 0));
        icon.AnchoredPosition = Brakeglow.Game.Cargo.Cargo.SwitchToRectTransform(target, icon);
        var a = target.LocalToScreenPoint(target.Rect.Center);
        var b = icon.LocalToScreenPoint(icon.Rect.Center);
        Assert.True(Vector2.Distance(a, b) < 0.01f, $"{a} vs {b}");
    }
}
