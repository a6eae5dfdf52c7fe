/*
 * Checks what buying the balance, capacity and size upgrades does to money, prices, trucks, cases
 * and the upgrade cards. A level test seeds its data through UiFixture.Level, runs one frame,
 * calls an upgrade method on the UI directly, and reads the outcome from the database, the
 * on-screen texts or what the fixture recorded. A purchase stores its result at once, while the
 * button states and gain texts are read after a further call to UpdateIncrementalValues.
 */
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Tests.UI;

public class UpgradeTests
{
    /// <summary>
    /// The factor is a percentage added to the price, and the fraction is dropped: 625 plus 25% is
    /// 781.25, which becomes 781. The first four cases form a chain, so a rise starts from the
    /// rounded price.
    /// </summary>
    [Theory]
    [InlineData(500, 25, 625)]
    [InlineData(625, 25, 781)]
    [InlineData(781, 25, 976)]
    [InlineData(976, 25, 1220)]
    [InlineData(20000, 5, 21000)]
    [InlineData(21000, 5, 22050)]
    public void PriceRise_RoundsDown(int price, int factor, int expected) =>
        Assert.Equal(expected, UIManager.RaisePrice(price, factor));

    [Fact]
    public void Balance_Bought_TakesMoney_RaisesPrice_AndDisablesWhenUnaffordable()
    {
        var f = UiFixture.Level();
        f.Runtime.Frames(1);
        f.Ui.UpgradeBalance();
        var inc = f.Db.GetIncrementalData();
        Assert.Equal(500, f.Db.GetGameplayData().totalMoney);
        Assert.Equal("$500", f.Ui.inGamePanelVariables.Money.Text);
        // One purchase moves four values together: the price rises by 25% from 500 and the balance
        // by 5% from 20000, while the shown level runs one ahead of the stored one.
        Assert.Equal((1, 2, 625, 21000), (inc.balanceLevel, inc.balanceFakeLevel, inc.balanceBaseCost, inc.baseBalance));
        Assert.Equal("625", f.Ui.incrementalVariables.incrementalBalanceCost.Text);
        f.Ui.UpdateIncrementalValues();
        Assert.Equal("2", f.Ui.incrementalVariables.incrementalBalanceLevel.Text);
        // The $500 left is short of the new price of 625, while the other two upgrades haven't had
        // their prices raised.
        Assert.False(f.Ui.incrementalVariables.buttonBalance.Interactable);
        Assert.True(f.Ui.incrementalVariables.buttonCapacity.Interactable);
        Assert.True(f.Ui.incrementalVariables.buttonSize.Interactable);
    }

    [Fact]
    public void Each_card_says_what_its_next_purchase_brings_and_follows_the_purchases()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 100000);
        f.Runtime.Frames(1);
        var iv = f.Ui.incrementalVariables;
        Assert.Equal(("+5% GRIP", "+1 ITEM", "BIGGER CASE IN 3"), (iv.balanceGain!.Text, iv.capacityGain!.Text, iv.sizeGain!.Text));
        var seen = new List<(string, string)>();
        for (int i = 0; i < 3; i++)
        {
            f.Ui.UpgradeCapacity();
            f.Ui.UpgradeSize();
            f.Ui.UpdateIncrementalValues();
            seen.Add((iv.capacityGain.Text, iv.sizeGain.Text));
        }
        // After two purchases the third brings the next truck and the bigger case; after it the count starts again.
        Assert.Equal(new[] { ("+1 ITEM", "BIGGER CASE IN 2"), ("+1 ITEM & TRUCK", "NEXT: BIGGER CASE"), ("+1 ITEM", "BIGGER CASE IN 3") }, seen);
        // Three capacity purchases add one item each to a start of 100.
        Assert.Equal(103, f.Db.GetCarData().itemCount);
    }

    [Fact]
    public void Balance_TooPoor_StillClicks_ButChangesNothing()
    {
        var f = UiFixture.Level(d => d.gameplayData.totalMoney = 100);
        f.Runtime.Frames(1);
        f.Ui.UpgradeBalance();
        Assert.Contains("UI_Click", f.Sounds);
        Assert.Equal(100, f.Db.GetGameplayData().totalMoney);
        Assert.Equal(0, f.Db.GetIncrementalData().balanceLevel);
        Assert.True(f.Ui.direction);
    }

    [Fact]
    public void ThirdCapacity_UnlocksTheNextTruck_BeforeTheBoing()
    {
        // Level 2 stands for two purchases made, so the next is the third. The price isn't seeded,
        // so it ends just one rise above 500.
        var f = UiFixture.Level(d => { d.gameplayData.totalMoney = 100000; d.incrementalData.capacityLevel = 2; });
        f.Runtime.Frames(1);
        int items = f.Db.GetCarData().itemCount;
        f.Ui.UpgradeCapacity();
        var trucks = f.Db.GetTruckData().trucks;
        Assert.True(trucks[1].isBought && trucks[1].isSelected);
        // The earlier truck stays marked as selected, so isSelected alone doesn't single out the
        // newest truck.
        Assert.True(trucks[0].isBought && trucks[0].isSelected);
        Assert.Equal(1, f.RefreshTruck);
        Assert.Contains("Horn1", f.Sounds);
        Assert.Equal(1, f.BoingTruck);
        Assert.Equal(items + 1, f.Db.GetCarData().itemCount);
        Assert.Equal(625, f.Db.GetIncrementalData().capacityBaseCost);
    }

    [Fact]
    public void ThirdCapacity_OnTheLastTruck_ChangesNoTruck_ButStillAddsCapacity()
    {
        var f = UiFixture.Level(d =>
        {
            d.gameplayData.totalMoney = 100000;
            d.incrementalData.capacityLevel = 2;
            // With no truck left to buy, the third purchase has nothing to unlock and must not
            // raise a refresh.
            foreach (var t in d.truckData.trucks) { t.isBought = true; t.isSelected = true; }
        });
        f.Runtime.Frames(1);
        int items = f.Db.GetCarData().itemCount;
        f.Ui.UpgradeCapacity();
        Assert.Equal(0, f.RefreshTruck);
        Assert.Equal(5, f.Ui.lastIndex);
        Assert.Equal(items + 1, f.Db.GetCarData().itemCount);
    }

    /// <summary>
    /// A level of 2 makes this the third purchase, which moves the case on by one and refreshes
    /// once. From 1 it is only the second, so nothing moves. Index 5 is the last case and stays
    /// put.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1, 1)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(2, 5, 5, 0)]
    public void Size_EveryThirdPurchase_MountsTheNextCase_UpToTheLast(int levelBefore, int caseBefore, int caseAfter, int refreshes)
    {
        var f = UiFixture.Level(d =>
        {
            d.gameplayData.totalMoney = 100000;
            d.incrementalData.sizeLevel = levelBefore;
            d.truckData.selectedCaseIndex = caseBefore;
        });
        f.Runtime.Frames(1);
        f.Ui.UpgradeSize();
        Assert.Equal(caseAfter, f.Db.GetTruckData().selectedCaseIndex);
        Assert.Equal(refreshes, f.RefreshCase);
    }
}
