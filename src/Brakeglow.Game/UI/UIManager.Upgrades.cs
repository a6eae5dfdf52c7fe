/*
 * Sells the three upgrades (balance, capacity, size) and writes their prices, levels and gains on
 * the cards. A purchase checks the money, raises updateMoney with the negative cost, raises the
 * level and the price, applies its effect, saves, then animates the button and shows a note. Every
 * third capacity level can bring the next truck, and every third size level the next case. All
 * methods take the upgrade record through IncrementalRecord, which fetches it once and then reuses
 * it.
 */
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.UI;

public partial class UIManager
{
    public sealed class IncrementalVariables
    {
        public TextLabel incrementalBalanceLevel = null!;
        public TextLabel incrementalBalanceCost = null!;
        public TextLabel incrementalCapacityLevel = null!;
        public TextLabel incrementalCapacityCost = null!;
        public TextLabel incrementalSizeLevel = null!;
        public TextLabel incrementalSizeCost = null!;
        public Button buttonBalance = null!;
        public Button buttonCapacity = null!;
        public Button buttonSize = null!;
        /// <summary>What the next purchase of each upgrade brings ("+1 ITEM", "+5% GRIP", "BIGGER CASE IN 2").</summary>
        public TextLabel? balanceGain, capacityGain, sizeGain;
        /// <summary>What the truck carries now, shown over it; and the change a purchase just made.</summary>
        public TextLabel? truckLoadText, upgradeNote;
    }

    /// <summary>The load over the truck: the items the fountain will fill it with.</summary>
    public void WriteTruckLoad() =>
        SetText(incrementalVariables.truckLoadText, "YOUR TRUCK CARRIES " + Plain(Database.Instance.GetCarData().itemCount) + " ITEMS");

    /// <summary>A purchase's change, popped up over the truck as it bounces.</summary>
    private void ShowUpgradeNote(string text)
    {
        var note = incrementalVariables.upgradeNote;
        if (note == null) return;
        note.Text = text;
        // Stops a pop still running from an earlier purchase, so that it does not pull against the
        // new one starting from 0.4.
        note.Transform.DOKill(complete: false);
        note.Transform.LocalScale = new Vector3(0.4f);
        note.Transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
        var load = incrementalVariables.truckLoadText;
        // Reads the item count from the store, so UpgradeCapacity must store the car data before
        // it shows its note.
        WriteTruckLoad();
        load?.Transform.DOPunchScale(new Vector3(0.15f), 0.4f, 6, 1f);
    }

    /// <summary>Writes on each upgrade card what its next purchase brings.</summary>
    public void WriteUpgradeGains()
    {
        var inc = IncrementalRecord();
        var iv = incrementalVariables;
        SetText(iv.balanceGain, "+" + Plain(inc.balanceFactor) + "% GRIP");
        int items = inc.capacityFrequency;
        string capacity = "+" + Plain(items) + (items == 1 ? " ITEM" : " ITEMS");
        // The +1 looks at the level the purchase will reach: at level 2 it reaches 3, so the truck
        // is announced now. This has to match the test in UpgradeCapacity, which runs after the
        // level has risen.
        if ((inc.capacityLevel + 1) % 3 == 0 && NextTruckExists()) capacity += " & TRUCK";
        SetText(iv.capacityGain, capacity);
        // Purchases left until the level is a multiple of 3: level 0 gives 3, level 1 gives 2,
        // level 2 gives 1. The result is never 0 for levels from 0 up.
        int toCase = 3 - inc.sizeLevel % 3;
        // The number of cases is taken from the truck list's length, so the last valid case index
        // is Count - 1.
        bool caseLeft = Database.Instance.GetTruckData() is { } trucks && trucks.selectedCaseIndex < trucks.trucks.Count - 1;
        SetText(iv.sizeGain, !caseLeft ? "BIGGEST CASE" : toCase == 1 ? "NEXT: BIGGER CASE" : "BIGGER CASE IN " + Plain(toCase));
    }

    // The capacity upgrade's truck step, as UpgradeCapacity takes it: the truck after the current one, if the roster has it.
    private bool NextTruckExists()
    {
        var trucks = Database.Instance.GetTruckData().trucks;
        // A bought truck stays marked as selected when the next one is added, so several entries
        // can match and the last in the list wins. With no match, index 0 is used.
        int current = 0;
        foreach (var t in trucks)
            if (t.isBought && t.isSelected) current = t.truckIndex;
        int count = EventManager.truckCount.HasSubscribers ? EventManager.truckCount.Ask() : trucks.Count;
        // Index current + 1 exists only if there are at least current + 2 trucks: from index 1,
        // the next is index 2 and needs a count of 3. Both the asked count and the stored list
        // must reach that far.
        return count >= current + 2 && current + 1 < trucks.Count;
    }

    /// <summary>A price after one purchase: it rises by <paramref name="factorPercent"/> percent, rounded down.</summary>
    public static int RaisePrice(int price, int factorPercent) => (int)Math.Clamp(price + (long)price * factorPercent / 100, int.MinValue, int.MaxValue);

    public void UpgradeBalance()
    {
        // The push alternates sides from press to press. It comes before the money check, so a
        // press the player cannot pay for still rocks the case, clicks and vibrates; the other two
        // upgrades return before any of that.
        bool taken = direction;
        direction = !direction;
        var body = EventManager.selectedCase.Ask();
        if (body) body!.AddTorque(new Vector3(taken ? -500000f : 500000f, 0f, 0f), ForceMode.Force);

        EventManager.playSound.Raise("UI_Click");
        EventManager.invokeHaptic.Raise(vibrationTypes.Selection);

        var db = Database.Instance;
        var gameplay = db.GetGameplayData();
        var inc = IncrementalRecord();
        if (gameplay.totalMoney < inc.balanceBaseCost) return;

        // Charged before the price is raised, so the player pays the price shown on the card.
        // Money equal to the price is enough.
        EventManager.updateMoney.Raise(-inc.balanceBaseCost);
        inc.balanceLevel += 1;
        inc.balanceFakeLevel += 1;
        // With a price of 155 and a factor of 10, the rise is 15.5 cut to 15, giving 170. Rises
        // below 1 are cut to 0, so a price of 9 would stay at 9.
        inc.balanceBaseCost = RaisePrice(inc.balanceBaseCost, inc.balanceCostFactor);
        // Grip grows by the same percentage rule as a price, compounding on its current value,
        // which is what the card's "% GRIP" text refers to.
        inc.baseBalance = RaisePrice(inc.baseBalance, inc.balanceFactor);
        SetText(incrementalVariables.incrementalBalanceCost, Plain(inc.balanceBaseCost));

        // Fetches the gameplay record again after updateMoney has been raised, instead of writing
        // back the one read before the payment.
        db.SetGameplayData(db.GetGameplayData());
        db.SetIncrementalData(inc);
        db.SaveData();
        if (incrementalVariables.buttonBalance != null) ShakeButton(incrementalVariables.buttonBalance.Transform);
        ShowUpgradeNote("STEADIER CASE: +" + Plain(inc.balanceFactor) + "% GRIP");
    }

    public void UpgradeCapacity()
    {
        var db = Database.Instance;
        var inc = IncrementalRecord();
        if (db.GetGameplayData().totalMoney < inc.capacityBaseCost) return;

        EventManager.updateMoney.Raise(-inc.capacityBaseCost);
        inc.capacityLevel += 1;
        inc.capacityFakeLevel += 1;

        var truckData = db.GetTruckData();
        // The last selected truck in the list wins, as in NextTruckExists. lastIndex is a field,
        // so it keeps its earlier value when no entry matches.
        foreach (var t in truckData.trucks)
            if (t.isBought && t.isSelected) lastIndex = t.truckIndex;

        bool newTruck = false;
        if (inc.capacityLevel % 3 == 0 && EventManager.truckCount.Ask() >= lastIndex + 2 && lastIndex + 1 < truckData.trucks.Count)
        {
            newTruck = true;
            // truckIndex is used here as a position in the list, so the list must be ordered by
            // it. The change is stored before refreshTruck is raised, so a handler that reads the
            // store can find the new truck.
            var next = truckData.trucks[lastIndex + 1];
            next.isBought = true;
            next.isSelected = true;
            db.SetTruckData(truckData);
            db.SaveData();
            EventManager.refreshTruck.Raise();
            EventManager.playSound.Raise("Horn1");
        }

        EventManager.playSound.Raise("UI_Click");
        EventManager.invokeHaptic.Raise(vibrationTypes.Selection);

        var car = db.GetCarData();
        // The items are added on every purchase, whether or not a new truck came with it.
        car.itemCount += inc.capacityFrequency;
        db.SetCarData(car);
        db.SaveData();

        inc.capacityBaseCost = RaisePrice(inc.capacityBaseCost, inc.capacityCostFactor);
        SetText(incrementalVariables.incrementalCapacityCost, Plain(inc.capacityBaseCost));

        db.SetGameplayData(db.GetGameplayData());
        db.SetIncrementalData(inc);
        db.SaveData();
        if (incrementalVariables.buttonCapacity != null) ShakeButton(incrementalVariables.buttonCapacity.Transform);
        EventManager.scaleBoingTruck.Raise();
        ShowUpgradeNote(newTruck ? "A NEW TRUCK!" : "+" + Plain(inc.capacityFrequency) + (inc.capacityFrequency == 1 ? " ITEM" : " ITEMS") + " IN THE LOAD");
    }

    public void UpgradeSize()
    {
        var db = Database.Instance;
        var inc = IncrementalRecord();
        if (db.GetGameplayData().totalMoney < inc.sizeBaseCost) return;

        EventManager.updateMoney.Raise(-inc.sizeBaseCost);
        inc.sizeLevel += 1;
        inc.sizeFakeLevel += 1;

        var truckData = db.GetTruckData();
        bool biggerCase = false;
        // The level has already risen here, so buying at level 2 reaches 3 and passes. With four
        // entries, index 0 moves to 1, and index 3 stays where it is.
        if (inc.sizeLevel % 3 == 0 && truckData.selectedCaseIndex < truckData.trucks.Count - 1)
        {
            biggerCase = true;
            truckData.selectedCaseIndex += 1;
            db.SetTruckData(truckData);
            db.SaveData();
            EventManager.RefreshCase.Raise();
        }

        EventManager.playSound.Raise("UI_Click");
        EventManager.invokeHaptic.Raise(vibrationTypes.Selection);

        inc.sizeBaseCost = RaisePrice(inc.sizeBaseCost, inc.sizeCostFactor);
        SetText(incrementalVariables.incrementalSizeCost, Plain(inc.sizeBaseCost));

        db.SetGameplayData(db.GetGameplayData());
        db.SetIncrementalData(inc);
        db.SaveData();
        if (incrementalVariables.buttonSize != null) ShakeButton(incrementalVariables.buttonSize.Transform);
        EventManager.scaleBoingCase.Raise();
        // Counted from the new level: after reaching level 4, 3 - 1 gives "BIGGER CASE IN 2 MORE".
        int toCase = 3 - inc.sizeLevel % 3;
        ShowUpgradeNote(biggerCase ? "A BIGGER CASE!" : "BIGGER CASE IN " + Plain(toCase) + " MORE");
    }

    public void UpdateIncrementalValues()
    {
        var inc = IncrementalRecord();
        // The cards show the fake levels, while the every-third-level steps use the real ones. A
        // purchase method writes only its own new price on the card; levels and gains are written
        // from here.
        SetText(incrementalVariables.incrementalBalanceLevel, Plain(inc.balanceFakeLevel));
        SetText(incrementalVariables.incrementalCapacityLevel, Plain(inc.capacityFakeLevel));
        SetText(incrementalVariables.incrementalSizeLevel, Plain(inc.sizeFakeLevel));
        WriteUpgradeGains();
        CheckTheButtons();
    }

    /// <summary>
    /// Only turns buttons off. A price equal to the money leaves its button as it is, in line with
    /// the purchase checks.
    /// </summary>
    public void CheckTheButtons()
    {
        var inc = IncrementalRecord();
        int money = Database.Instance.GetGameplayData().totalMoney;
        var iv = incrementalVariables;
        if (inc.balanceBaseCost > money && iv.buttonBalance != null) iv.buttonBalance.Interactable = false;
        if (inc.capacityBaseCost > money && iv.buttonCapacity != null) iv.buttonCapacity.Interactable = false;
        if (inc.sizeBaseCost > money && iv.buttonSize != null) iv.buttonSize.Interactable = false;
    }

    public void CheckTheButtonsAtStart()
    {
        var inc = IncrementalRecord();
        int money = Database.Instance.GetGameplayData().totalMoney;
        // The upgrade panel is skipped only when all three prices are out of reach; one affordable
        // upgrade keeps it open.
        if (inc.balanceBaseCost > money && inc.capacityBaseCost > money && inc.sizeBaseCost > money)
        {
            Hide(panels.incrementalPanel);
            OpenSelectItemPanel();
        }
    }

    /// <summary>The store's upgrade record (the opening scene never fills the field).</summary>
    private IncrementalData IncrementalRecord() => incrementalData ??= Database.Instance.GetIncrementalData();
}
