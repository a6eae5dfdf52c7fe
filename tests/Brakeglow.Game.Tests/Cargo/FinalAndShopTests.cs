/*
 * Follows the truck through the end of a level: the final's trigger, buying a locked shop, and the
 * bank. Shop tests start from WithShop, set the final's purse by hand, send the truck in through
 * CargoWorld.Enter and advance the clock through the payment. Outcomes are read from the database
 * records, the signs and the hub log. A conversion of the load can raise its own win and
 * leaderboard beside the shop's, so the counts of those events have to allow for both.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Tests.Cargo;

public class FinalAndShopTests
{
    /// <summary>
    /// In the first row kind 1 is the first locked one, so its 750 is the answer. In the second
    /// nothing is locked, and the last kind's 250000 is given instead.
    /// </summary>
    [Theory]
    [InlineData(false, 750f, 750f)]
    [InlineData(true, 0f, 250000f)]
    public void LastShopBaseCost_IsTheFirstLockedKinds_OrTheLastKindsWhenNoneIsLocked(bool allActive, float brickCost, float expected)
    {
        var w = CargoWorld.Create(db =>
        {
            var items = db.GetObjectData().items;
            items[1].baseCost = brickCost;
            if (allActive) foreach (var k in items) k.isActive = true;
        });
        w.Frames(1);
        Assert.Equal(expected, EventManager.getLastShopBaseCost.Ask());
    }

    [Fact]
    public void LastShopBaseCost_FreeFirstLockedKind_AnswersTheLastKinds()
    {
        // A first locked kind that costs nothing is treated as if none were locked: the answer is
        // 250000, not 0.
        var w = CargoWorld.Create(db => db.GetObjectData().items[1].baseCost = 0f);
        w.Frames(1);
        Assert.Equal(250000f, EventManager.getLastShopBaseCost.Ask());
    }

    [Fact]
    public void FinalTrigger_StartsOnce_CarriesTheTruckInTwoSeconds_AndDisarmsTheFailRunOff()
    {
        var w = CargoWorld.Create();
        w.Frames(1);
        int finals = 0;
        EventManager.finalStart.Subscribe(() => finals++);
        w.Truck.Transform.Position = w.Final.Transform.Position;
        // A second collider on the same truck enters too, so the final must ignore both another
        // collider and a repeated entry.
        var other = w.Truck.AddComponent<SphereCollider>();

        CargoWorld.Enter(w.Final, w.TruckCollider);
        CargoWorld.Enter(w.Final, other);
        CargoWorld.Enter(w.Final, w.TruckCollider);
        Assert.Equal(1, finals);
        Assert.Equal(1, w.Log.Sounds.Count(s => s == "Stinger_Win"));
        Assert.False(w.FailObject.ActiveSelf);
        w.Frames(1);
        Assert.Equal("$0", ((WorldText)w.Final.moneyText!).Text);
        // With an empty load and no money the value of one money object is NaN, not zero, so code
        // that reads moneyValue must not count on a usable number here.
        Assert.True(float.IsNaN(w.Final.moneyValue));

        // Time is taken on both sides of the two seconds: the machine is still off just before and
        // runs once the truck has reached the target.
        w.Advance(1.9f);
        Assert.False(w.Final.machine!.Enabled);
        w.Advance(0.2f);
        Assert.True(Vector3.Distance(w.Final.target!.Position, w.Truck.Transform.Position) < 1e-3f);
        Assert.True(w.Final.machine.Enabled);
        Assert.Equal(w.Truck.Transform.Position, w.Final.cameraRoot!.Position);
    }

    [Fact]
    public void The_machines_label_counts_up_the_money_paid_out_while_the_finals_money_stays_zero()
    {
        var w = CargoWorld.Create();
        w.Frames(1);
        // Paid before the final starts, this 40 must stay off the label: it begins at $0 and shows
        // 10 + 25 = $35 afterwards.
        EventManager.updateMoney.Raise(40);
        w.Truck.Transform.Position = w.Final.Transform.Position;
        CargoWorld.Enter(w.Final, w.TruckCollider);
        w.Frames(1);
        Assert.Equal("$0", ((WorldText)w.Final.moneyText!).Text);
        EventManager.updateMoney.Raise(10);
        EventManager.updateMoney.Raise(25);
        w.Frames(1);
        Assert.Equal("$35", ((WorldText)w.Final.moneyText!).Text);
        Assert.Equal(0f, w.Final.money);
    }

    [Fact]
    public void FinalTrigger_DoesNothing_AfterAFailure_OrForAnythingButTheTruck()
    {
        var w = CargoWorld.Create();
        w.Frames(1);
        int finals = 0;
        EventManager.finalStart.Subscribe(() => finals++);
        w.LoadItems(1, 0);
        CargoWorld.Enter(w.Final, w.Cargo.Transform.GetChild(0).GameObject.GetComponent<Collider>()!);
        Assert.Equal(0, finals);
        // A failure raised before the truck arrives keeps the final shut, and the fail object
        // therefore stays active.
        EventManager.showFailPanel.Raise();
        CargoWorld.Enter(w.Final, w.TruckCollider);
        Assert.Equal(0, finals);
        Assert.True(w.FailObject.ActiveSelf);
    }

    /// <summary>
    /// Returns a world with one shop, after one frame, with an empty purse and the asked number of
    /// kind 0 items. Record changes go through the callback because Create applies them before the
    /// shop is built. The shop is made in the extra callback, where cw.Final is already set.
    /// </summary>
    private static (CargoWorld W, ShopController Shop) WithShop(portableItem item, Action<Database> records, int loadItems = 0)
    {
        ShopController shop = null!;
        var w = CargoWorld.Create(records, (scene, cw) =>
        {
            var go = CargoTemplates.Shop(item, cw.Final);
            scene.Add(go);
            shop = go.GetComponentInChildren<ShopController>()!;
        });
        w.Frames(1);
        w.LoadItems(loadItems, 0);
        w.Final.SetMoney(0);
        return (w, shop);
    }

    /// <summary>
    /// Looks the record up at each use, so assertions see its present state.
    /// </summary>
    private static ObjectInfoData Brick => Database.Instance.GetObjectData().items[1];

    [Fact]
    public void LockedShop_PaidInFull_UnlocksTheKind_RaisesTheFinalCamera_AndNoWin()
    {
        var (w, shop) = WithShop(portableItem.brick, db => db.GetObjectData().items[1].tempCost = 700f, loadItems: 10);
        // The sign shows what is still owed: 750 - 700 = 50.
        Assert.Equal("$50", ((WorldText)shop.cost!).Text);
        Assert.True(shop.lockAnimator!.GameObject.ActiveSelf);
        Assert.False(shop.propsParent!.GameObject.ActiveSelf);
        // Money objects exist once the load is being converted; 100 in the final's purse.
        w.Final.MoneyPathAll();
        w.Frames(10);
        // Sets a purse of 100 with money objects worth 10 each. The price takes 50 of it, which
        // leaves 50, and the fill is measured against firstMoney: 50 / 100 = 0.5.
        w.Final.money = 100f;
        w.Final.firstMoney = 100f;
        w.Final.moneyValue = 10f;
        int moneysBefore = w.Cargo.moneys.Count;

        CargoWorld.Enter(shop, w.TruckCollider);
        CargoWorld.Enter(shop, w.TruckCollider);
        Assert.Equal(1, w.Log.Count("shopCamera"));
        w.Advance(1f);
        w.Advance(1f);
        Assert.Equal(750f, Brick.tempCost, 3);
        Assert.Equal(50f, w.Final.money, 3);
        Assert.Equal(0.5f, w.Final.moneyFill!.FillAmount, 3);
        Assert.Equal(1f, shop.fillRadial!.FillAmount, 3);
        Assert.Equal(moneysBefore - 5, w.Cargo.moneys.Count); // 50 ÷ 10 money objects into the machine
        Assert.True(shop.lockAnimator.Enabled);
        // The unlock follows the payment and the camera follows the unlock: the kind is active by
        // about 2.8 s, while finalCamera comes only in the next 1.1 s.
        w.Advance(0.8f);
        Assert.True(Brick.isActive);
        Assert.True(Brick.isfirstOpened);
        Assert.True(shop.propsParent.GameObject.ActiveSelf);
        Assert.Equal(0, w.Log.Count("finalCamera"));
        w.Advance(1.1f);
        Assert.Equal(1, w.Log.Count("finalCamera"));
        Assert.Equal(1, w.Log.Count("showWinPanel")); // the conversion's own win
        w.Advance(3f);
        // The count stays at one for three more seconds, so a purchase paid in full adds no win
        // and leaves the level running.
        Assert.Equal(1, w.Log.Count("showWinPanel"));
    }

    [Fact]
    public void LockedShop_PartlyPaid_SavesThePayment_AndEndsTheLevel()
    {
        var (w, shop) = WithShop(portableItem.brick, db => db.GetObjectData().items[1].tempCost = 700f);
        w.Final.money = 30f;
        w.Final.firstMoney = 30f;
        CargoWorld.Enter(shop, w.TruckCollider);
        w.Advance(2.1f);
        // The purse of 30 is less than the 50 owed, so all of it is taken and saved: 700 + 30 =
        // 730. The kind stays locked, and the radial shows 730 / 750.
        Assert.Equal(730f, Brick.tempCost, 3);
        Assert.Equal(0f, w.Final.money, 3);
        Assert.Equal(0f, w.Final.moneyFill!.FillAmount, 3);
        Assert.Equal(730f / 750f, shop.fillRadial!.FillAmount, 3);
        Assert.False(Brick.isActive);
        Assert.Equal(10, w.Log.Count("reduceMoney"));
        // The empty load's conversion has won already; the shop adds its own win 0.75 s later.
        int wins = w.Log.Count("showWinPanel");
        // Compared with the count taken just before, so that only the shop's own win is measured.
        w.Advance(0.8f);
        Assert.Equal(15, w.Log.Count("reduceMoney"));
        Assert.Equal(wins + 1, w.Log.Count("showWinPanel"));
    }

    [Fact]
    public void LockedShop_WithNothingToPay_ChangesNothing_ButEndsTheLevel()
    {
        var (w, shop) = WithShop(portableItem.vegetable, _ => { });
        CargoWorld.Enter(shop, w.TruckCollider);
        w.Advance(3f);
        var banana = Database.Instance.GetObjectData().items[2];
        Assert.Equal(0f, banana.tempCost);
        Assert.False(banana.isActive);
        // At least one, since the conversion's win may come on top of the shop's.
        Assert.True(w.Log.Count("showWinPanel") >= 1);
    }

    [Fact]
    public void UnlockedShop_DoesNothing()
    {
        var (w, shop) = WithShop(portableItem.wood, _ => { });
        // Kind 0 is active without any change to the records, so the lock is hidden, the props are
        // shown and the entry below starts no payment.
        Assert.False(shop.lockAnimator!.GameObject.ActiveSelf);
        Assert.True(shop.propsParent!.GameObject.ActiveSelf);
        CargoWorld.Enter(shop, w.TruckCollider);
        w.Advance(3f);
        Assert.Equal(0, w.Log.Count("shopCamera"));
    }

    [Fact]
    public void FreeLockedKind_ShowsItsFillFull()
    {
        // Paid over cost would be 0 / 0 here; the shop must show a full radial instead of NaN.
        var (_, shop) = WithShop(portableItem.brick, db => db.GetObjectData().items[1].baseCost = 0f);
        Assert.Equal(1f, shop.fillRadial!.FillAmount);
    }

    /// <summary>
    /// The saved sum keeps its fraction while the sign drops it: 1500.75 + 250 is stored as 1750.75
    /// but shown as 1750, not rounded up to 1751.
    /// </summary>
    [Theory]
    [InlineData(1500f, 0f, "1500")]
    [InlineData(1500.75f, 250f, "1750")]
    public void Bank_TakesTheFinalsMoney_CountsItsSignUp_ThenLeaderboardAndWin(float bank, float m, string shown)
    {
        var (w, shop) = WithShop(portableItem.gold, db =>
        {
            db.GetObjectData().items[10].isActive = true;
            db.GetGameplayData().moneyInTheBank = bank;
        });
        var sign = (WorldText)shop.bankCost!;
        Assert.Equal(((long)bank).ToString(), sign.Text);
        Assert.True(sign.GameObject.Transform.Parent!.GameObject.ActiveSelf);
        w.Final.money = m;
        CargoWorld.Enter(shop, w.TruckCollider);
        w.Advance(2.1f);
        Assert.Equal(bank + m, Database.Instance.GetGameplayData().moneyInTheBank, 2);
        Assert.Equal(shown, sign.Text);
        // The empty load's conversion has ended already (gold unlocked: with the leaderboard).
        int before = w.Log.Events.Count;
        // Only events logged after the payment are looked at, which leaves out the pair raised by
        // the conversion.
        w.Advance(0.7f);
        var ends = w.Log.Events.Skip(before).Where(e => e is "playLeaderBoard" or "showWinPanel").ToList();
        Assert.Equal(new[] { "playLeaderBoard", "showWinPanel" }, ends);
    }

    [Fact]
    public void LockedGold_PaidInFull_UnlocksAndThenBanks()
    {
        // Leaves 250000 - 249990 = 10 to pay, exactly the purse. The shop then goes on to the bank
        // branch by itself, which is why shopCamera is raised twice after a single entry.
        var (w, shop) = WithShop(portableItem.gold, db => db.GetObjectData().items[10].tempCost = 249990f);
        w.Final.money = 10f;
        w.Final.firstMoney = 10f;
        CargoWorld.Enter(shop, w.TruckCollider);
        w.Advance(3f);
        Assert.True(Database.Instance.GetObjectData().items[10].isActive);
        Assert.Equal(2, w.Log.Count("shopCamera"));
        w.Advance(3f);
        // The bank branch's leaderboard and win, besides the conversion's.
        Assert.Equal(2, w.Log.Count("playLeaderBoard"));
        Assert.Equal(2, w.Log.Count("showWinPanel"));
    }

    /// <summary>
    /// Fractions are dropped, and empty or unreadable text counts as 0. The exponent form must be
    /// read too, as a float of 15000000 prints that way by default.
    /// </summary>
    [Theory]
    [InlineData("1500", 1500f)]
    [InlineData("1500.75", 1500f)]
    [InlineData("", 0f)]
    [InlineData("1.5E+07", 15000000f)]
    [InlineData("garbled", 0f)]
    public void BankText_ParsesWithoutThrowing(string text, float expected) =>
        Assert.Equal(expected, ShopController.ParseBank(text));

    /// <summary>
    /// The fraction is cut, not rounded to 1234568, and the digits are written out in full without
    /// an exponent.
    /// </summary>
    [Fact]
    public void BankText_IsWrittenAsAWholeNumber() =>
        Assert.Equal("1234567", ShopController.FormatBank(1234567.75f));
}
