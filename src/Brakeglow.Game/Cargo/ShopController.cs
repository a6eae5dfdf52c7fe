/*
 * Settles the money left at the end of a level against one kind of item. Start loads the shared
 * data, finds the kind's entry and dresses the shop as locked, open or bank. The car's touch then
 * runs CarTrigger, which takes one of three ways: bank everything, pay off the price and unlock,
 * or pay in part. Paid amount, money and gauges move in one-second tweens, partly on the very data
 * that is saved, so the waits between the steps matter. A gold shop that has just been unlocked
 * runs the routine again to bank what is left.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// An item shop on the final stretch. A locked kind's shop takes the final's money towards its price and
/// unlocks the kind when paid in full; the unlocked gold shop is the bank and takes all of it.
/// </summary>
public class ShopController : Behaviour
{
    public ObjectData? objectData;
    public GameplayData? finalData;
    public FinalManager? finalManager;
    public portableItem myItem;
    public Transform? propsParent;
    public int itemIndex;
    /// <summary>
    /// Set when a car starts the payment and not cleared in this class, so a car with several
    /// colliders pays once.
    /// </summary>
    public bool trigger;
    public WorldFill? fillRadial;
    public Component? cost;
    public Component? bankCost;
    public Animator? lockAnimator;
    /// <summary>On the price sign: what the shop unlocks ("UNLOCKS BRICK"), over the price still to pay.</summary>
    public Component? unlocksTitle;

    private ObjectInfoData Kind => objectData!.items[itemIndex];
    private float Price => Kind.baseCost;
    private float Paid => Kind.tempCost;
    private float Remaining => Price - Paid;
    private bool IsBank => myItem == portableItem.gold;
    private float M => finalManager?.money ?? 0f;

    protected override void Start()
    {
        objectData = Database.Instance.GetObjectData();
        finalData = Database.Instance.GetGameplayData();
        itemIndex = GetItemIndex();
        SetSettings();
    }

    public int GetItemIndex()
    {
        // The fallback lets this be called before Start has filled objectData. The last matching
        // entry wins, and a kind missing from the list gives 0, the first entry.
        var kinds = (objectData ?? Database.Instance.GetObjectData()).items;
        int found = 0;
        for (int i = 0; i < kinds.Count; i++)
            if (kinds[i].item == myItem) found = i;
        return found;
    }

    public void SetSettings()
    {
        Labels.SetText(unlocksTitle, "UNLOCKS " + Kind.name);
        if (!Kind.isActive)
        {
            ActiveWithPercent();
            SetActiveAll(false);
            return;
        }
        SetActiveAll(true);
        if (IsBank)
        {
            Sign(cost)?.SetActive(false);
            Sign(bankCost)?.SetActive(true);
            fillRadial?.GameObject.SetActive(false);
            Labels.SetText(bankCost, FormatBank(finalData!.moneyInTheBank));
        }
    }

    public void SetActiveAll(bool active)
    {
        // Price sign and lock show while the shop is locked, the goods while it is open, so one
        // flag drives both sides.
        Sign(cost)?.SetActive(!active);
        lockAnimator?.GameObject.SetActive(!active);
        propsParent?.GameObject.SetActive(active);
    }

    /// <summary>Shows the paid part of the price; a free kind counts as fully paid.</summary>
    public void ActiveWithPercent()
    {
        if (fillRadial != null) fillRadial.FillAmount = PaidFraction(Paid, Price);
    }

    /// <summary>
    /// A price of zero would divide by zero, so it counts as full; 30 paid of 120 gives 0.25.
    /// </summary>
    public static float PaidFraction(float paid, float price) => price <= 0f ? 1f : paid / price;

    protected override void Update()
    {
        if (objectData == null) return;
        // The cast drops fractions, and because the payment tweens move tempCost, the sign counts
        // down by itself while they run.
        Labels.SetNumber(cost, "$", (int)Remaining);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Car || trigger || objectData == null) return;
        // An open shop other than the bank has nothing left to take money for, so the car passes
        // without setting trigger.
        if (Kind.isActive && !IsBank) return;
        trigger = true;
        StartCoroutine(CarTrigger());
    }

    public IEnumerator CarTrigger()
    {
        var final = finalManager!;
        if (EventManager.switchCameraLook.HasSubscribers && fillRadial != null) EventManager.switchCameraLook.Raise(fillRadial.Transform);
        if (EventManager.shopCamera.HasSubscribers) EventManager.shopCamera.Raise();
        yield return Wait.Seconds(1f);

        // Read once, before the tweens begin to lower final.money, so that the sums below work
        // from the full amount.
        float m = M;
        if (IsBank && Kind.isActive)
        {
            Sign(cost)?.SetActive(false);
            Sign(bankCost)?.SetActive(true);
            // The stored total takes the whole sum at once and the sign counts up to it
            // separately, so the save below does not depend on how far the animation has come.
            finalData!.moneyInTheBank += m;
            Tween.To(final, () => final.money, v => final.money = v, 0f, 1f).SetEase(Ease.Linear);
            final.MoneyPathAll();
            TweenFill(final.moneyFill, 0f);
            if (bankCost != null) bankCost.Transform.DOPunchScale(new Vector3(0.25f), 1f, 10, 1f);
            // The count starts from the number the sign shows now; text that cannot be read starts
            // it from 0.
            float shown = ParseBank(Labels.GetText(bankCost));
            var label = bankCost;
            Tween.To(this, () => shown, v => { shown = v; Labels.SetText(label, FormatBank(MathF.Truncate(v))); }, finalData.moneyInTheBank, 1f)
                .SetEase(Ease.Linear);
            Database.Instance.SetGameplayData(finalData);
            Database.Instance.SaveData();
            RaiseReduceMoney(10);
            yield return Wait.Seconds(1.75f);
            EventManager.playLeaderBoard.Raise();
            EventManager.showWinPanel.Raise();
            yield break;
        }

        var kind = Kind;
        float remaining = Remaining;
        if (m >= remaining)
        {
            final.MoneyPath(remaining);
            // Moves the stored value itself, not a copy for show. With a price of 100, 30 paid and
            // 90 in hand, remaining is 70: tempCost climbs to 100 and the money falls to 20.
            Tween.To(this, () => kind.tempCost, v => kind.tempCost = v, kind.baseCost, 1f).SetEase(Ease.Linear);
            Tween.To(final, () => final.money, v => final.money = v, m - remaining, 1f).SetEase(Ease.Linear);
            TweenFill(final.moneyFill, final.firstMoney > 0f ? (m - remaining) / final.firstMoney : 0f);
            TweenFill(fillRadial, 1f);
            if (cost != null) cost.Transform.DOPunchScale(new Vector3(0.25f), 1f, 10, 1f);
            yield return Wait.Seconds(1f);
            if (lockAnimator != null) lockAnimator.Enabled = true;
            yield return Wait.Seconds(0.75f);
            Sign(cost)?.SetActive(false);
            lockAnimator?.GameObject.SetActive(false);
            if (propsParent != null)
            {
                // The goods' own scale is kept before it is zeroed, because the bounce has to grow
                // back to it.
                var s = propsParent.LocalScale;
                propsParent.LocalScale = Vector3.Zero;
                propsParent.GameObject.SetActive(true);
                propsParent.DOScale(s, 0.5f).SetEase(Ease.OutBounce);
            }
            kind.isActive = true;
            kind.isfirstOpened = true;
            Database.Instance.SetObjectData(objectData!);
            Database.Instance.SaveData();
            if (IsBank)
            {
                // trigger is still set, so no new touch could start the payment; the routine is
                // started directly. The kind is active by now, so this pass takes the bank branch
                // with the money left over, 20 in the example above.
                StartCoroutine(CarTrigger());
                yield break;
            }
            yield return Wait.Seconds(1f);
            fillRadial?.Transform.Parent?.GameObject.SetActive(false);
            if (EventManager.finalCamera.HasSubscribers) EventManager.finalCamera.Raise();
            yield break;
        }

        final.MoneyPathAll();
        // Taken before the tween moves tempCost, so that amount and gauge aim at the same end: 30
        // paid plus 50 in hand on a price of 100 gives 80 and a fill of 0.8.
        float paid = kind.tempCost;
        Tween.To(this, () => kind.tempCost, v => kind.tempCost = v, paid + m, 1f).SetEase(Ease.Linear);
        Tween.To(final, () => final.money, v => final.money = v, 0f, 1f).SetEase(Ease.Linear);
        TweenFill(final.moneyFill, 0f);
        if (cost != null) cost.Transform.DOPunchScale(new Vector3(0.25f), 1f, 10, 1f);
        TweenFill(fillRadial, PaidFraction(paid + m, kind.baseCost));
        yield return Wait.Seconds(1f);
        // Saved after the one-second wait because the tween writes the new paid amount into this
        // data step by step.
        Database.Instance.SetObjectData(objectData!);
        Database.Instance.SaveData();
        RaiseReduceMoney(10);
        yield return Wait.Seconds(0.75f);
        RaiseReduceMoney(5);
        EventManager.showWinPanel.Raise();
    }

    private static void RaiseReduceMoney(int times)
    {
        if (!EventManager.reduceMoney.HasSubscribers) return;
        for (int i = 0; i < times; i++) EventManager.reduceMoney.Raise();
    }

    private void TweenFill(WorldFill? fill, float end)
    {
        if (fill == null) return;
        Tween.To(fill, () => fill.FillAmount, v => fill.FillAmount = v, end, 1f).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Signs are switched through the label's parent object; a missing label or parent gives null,
    /// which callers skip.
    /// </summary>
    private static GameObject? Sign(Component? label) => label?.Transform.Parent?.GameObject;

    /// <summary>The bank total as the sign shows it: a whole number (fractions of a dollar are not shown).</summary>
    public static string FormatBank(float bank) =>
        float.IsFinite(bank) ? ((long)MathF.Truncate(bank)).ToString(CultureInfo.InvariantCulture) : "0";

    /// <summary>Reads a bank sign back; a fractional, empty or garbled text never throws.</summary>
    public static float ParseBank(string text)
    {
        // Whole numbers, as FormatBank writes them, are read here; "12.9" fails this test and
        // comes out of the next one as 12.
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)) return whole;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return (float)Math.Truncate(d);
        return 0f;
    }
}
