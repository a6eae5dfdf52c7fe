/*
 * Runs the loading of a level through events. Holding a card raises chooseItemIndex, which starts
 * the Counter coroutine; it drops batches through Filler or FillerBonusLevel, and both end in
 * Counted, which updates the two tallies and writes the item's worth into its name. The coroutine
 * ends itself at capacity or at the tutorial stop, while fountainPaused ends it from outside.
 * Later, riseNegativeMoney lowers the remaining load, whether an item was lost on the road or
 * taken by the machine, so finalStart has to arrive before the machine starts converting.
 */
using System.Collections;
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// Hovers above the active case and, while an item card is held, drops items into it five at a time
/// every 0.1 s until the load reaches the capacity. Owns the load counter on the case and fails the run
/// when every item is lost before the final.
/// </summary>
public class Fountain : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(LateStart) => LateStart,
        _ => base.DelayedCall(methodName),
    };

    /// <summary>
    /// Items dropped so far. Losses do not lower it, so an item lost while loading still uses up
    /// capacity, and CargoFigures reads it as the items loaded.
    /// </summary>
    public int counter;
    /// <summary>
    /// Items still in the load: raised with counter, lowered by ReduceCount, and shown on the
    /// label.
    /// </summary>
    public int total;
    /// <summary>One item template per kind, indexed by the kind's index in the item table.</summary>
    public Prefab[] items = Array.Empty<Prefab>();
    public Prefab? moneyItem;
    /// <summary>
    /// True while a Counter run holds the fountain. It stays true after a full load until
    /// PauseFountain clears it, so ChooseItem cannot start another run before then.
    /// </summary>
    public bool once;
    public bool isFinal;
    public Routine? progression;
    public Component? objectCount;
    public bool isBonusLevel;
    public int loadMoney;
    public int indexObject;
    public bool direction;
    public float directionOffset;

    /// <summary>
    /// Each batch has an odd number of drops while Filler switches sides on every drop, so a given
    /// Z slot gets the opposite side in the next batch: Z 0 falls at X +0.5 in the first batch and
    /// at -0.5 in the second.
    /// </summary>
    private static readonly Vector3[] NormalOffsets = { new(0, 0, 0), new(0, 0, -1), new(0, 0, -2), new(0, 0, 1), new(0, 0, 2) };
    private static readonly Vector3[] BonusOffsets = { new(0, 0, -2), new(0, 0, 0), new(0, 0, -1), new(0, 0, 1), new(0, 0, 2) };

    protected override void OnEnable()
    {
        EventManager.chooseItemIndex.Subscribe(ChooseItem);
        EventManager.fountainPaused.Subscribe(PauseFountain);
        EventManager.riseNegativeMoney.Subscribe(ReduceCount);
        EventManager.scaleBoingTruck.Subscribe(RefreshObjectCounter);
        EventManager.scaleBoingCase.Subscribe(RefreshObjectCounter);
        EventManager.finalStart.Subscribe(CheckFinal);
    }

    protected override void OnDisable()
    {
        EventManager.chooseItemIndex.Remove(ChooseItem);
        EventManager.fountainPaused.Remove(PauseFountain);
        EventManager.riseNegativeMoney.Remove(ReduceCount);
        EventManager.scaleBoingTruck.Remove(RefreshObjectCounter);
        EventManager.scaleBoingCase.Remove(RefreshObjectCounter);
        EventManager.finalStart.Remove(CheckFinal);
    }

    protected override void Start()
    {
        RefreshObjectCounter();
        // Until this runs isBonusLevel keeps its earlier value, so a card should be held only
        // after the 0.2 s; CargoPilot waits 0.5 s by default.
        Invoke(nameof(LateStart), 0.2f);
        Labels.SetText(objectCount, "- - -/" + ItemCount);
    }

    public void LateStart() => isBonusLevel = EventManager.getIsBonusLevel.Ask();

    private static Database Store => Database.Instance;
    private static int ItemCount => Store.GetCarData().itemCount;

    public void RefreshObjectCounter()
    {
        var body = EventManager.selectedCase.Ask();
        if (body == null) return;
        var caseTransform = body.Transform;
        // Relies on the case's child order: child 1 carries the inside's box, and child 0's first
        // child carries the label. The drop point is 5 units above the box's centre along world Y,
        // so a tilted case does not shift it sideways.
        if (caseTransform.ChildCount > 1 && caseTransform.GetChild(1).GameObject.GetComponent<BoxCollider>() is { } inside)
            Transform.Position = caseTransform.GetChild(1).TransformPoint(inside.Center) + new Vector3(0, 5, 0);
        if (caseTransform.ChildCount > 0 && caseTransform.GetChild(0).ChildCount > 0)
            objectCount = Labels.Find(caseTransform.GetChild(0).GetChild(0).GameObject) ?? objectCount;
        Labels.SetText(objectCount, "_ _ _/" + ItemCount);
    }

    public void ChooseItem(int index)
    {
        if (!once) progression = StartCoroutine(Counter(index));
    }

    public IEnumerator Counter(int index)
    {
        while (true)
        {
            once = true;
            var gameplay = Store.GetGameplayData();
            if (gameplay.isFirst == 0)
            {
                EventManager.fountainOneTutorial.Raise(false);
                gameplay.isFirst = 1;
                Store.SetGameplayData(gameplay);
                Store.SaveData();
            }
            // The wait comes before the batch, so a card released within 0.1 s drops nothing.
            yield return Wait.Seconds(0.1f);

            if (!isBonusLevel)
            {
                for (int n = 0; n < NormalOffsets.Length; n++)
                {
                    Filler(index, NormalOffsets[n]);
                    if (n == NormalOffsets.Length - 1) EventManager.invokeHaptic.Raise(vibrationTypes.MediumImpact);
                    // Checked after every drop, so a batch can end early: with a capacity of 52
                    // the eleventh batch stops at its second item.
                    if (counter >= ItemCount)
                    {
                        EventManager.fountainFinished.Raise();
                        var g = Store.GetGameplayData();
                        if (g.isFirstDoubleItemTutorial)
                        {
                            g.isFirstDoubleItemTutorial = false;
                            Store.SetGameplayData(g);
                            Store.SaveData();
                        }
                        yield break;
                    }
                    // Starting from zero, 50 is reached on the last drop of the tenth batch.
                    // Clearing once lets the next held card carry on from there, and as counter
                    // then moves to 51 this stop does not repeat. A capacity of 50 or less
                    // finishes above first, which also clears the tutorial flag.
                    if (Store.GetGameplayData().isFirstDoubleItemTutorial && counter == 50)
                    {
                        StopCoroutine(progression);
                        once = false;
                        EventManager.switchTheItemButtons.Raise(false);
                        yield break;
                    }
                }
            }
            else
            {
                EventManager.invokeHaptic.Raise(vibrationTypes.MediumImpact);
                var kinds = Store.GetObjectData().items;
                // Falls back to the last kind when every kind is unlocked; otherwise the loop
                // picks the first locked one, whose cost sets the bonus items' worth.
                indexObject = kinds.Count - 1;
                foreach (var k in kinds)
                {
                    if (k.isActive) continue;
                    indexObject = k.index;
                    break;
                }
                foreach (var o in BonusOffsets)
                {
                    FillerBonusLevel(index, o);
                    if (counter >= ItemCount)
                    {
                        EventManager.fountainFinished.Raise();
                        yield break;
                    }
                }
            }
        }
    }

    public void Filler(int index, Vector3 offset)
    {
        var kind = Store.GetObjectData().items[index];
        EventManager.playSound.Raise(kind.sound);
        directionOffset = direction ? -0.5f : 0.5f;
        direction = !direction;
        var position = Transform.Position + new Vector3(directionOffset + offset.X, offset.Y, offset.Z);
        var item = Instantiate(items[index], position, MathUtil.Euler(RandomRotataion()), TargetTransform());
        Counted(item, (int)kind.revenue);
    }

    public void FillerBonusLevel(int index, Vector3 offset)
    {
        EventManager.playSound.Raise("Drop_Generic");
        var position = Transform.Position + offset;
        var item = Instantiate(moneyItem ?? throw new InvalidOperationException("The fountain has no money item."),
            position, MathUtil.Euler(RandomRotataion()), TargetTransform());
        Counted(item, BonusMoneyValue(indexObject));
    }

    /// <summary>
    /// What one bonus money item is worth: the next kind's base cost times the bonus factor, shared over
    /// the capacity. A capacity of zero or less would divide by zero; such an item is worth nothing.
    /// </summary>
    public static int BonusMoneyValue(int kindIndex)
    {
        var store = Store;
        int itemCount = store.GetCarData().itemCount;
        if (itemCount <= 0) return 0;
        // With a base cost of 1000, a factor of 0.5 and a capacity of 120 the share is 4.17, cut
        // to 4, so a full load pays 480 rather than 500.
        float value = store.GetObjectData().items[kindIndex].baseCost * store.GetGameplayData().bonusLevelRevenueFactor / itemCount;
        return float.IsFinite(value) ? (int)value : 0;
    }

    private void Counted(GameObject item, int money)
    {
        counter += 1;
        total += 1;
        Labels.SetText(objectCount, total + "/" + ItemCount);
        loadMoney = money;
        // The name is the item's price tag: Cargo parses it to pay the money, and Destroyer
        // matches it against each kind's revenue to pick the loss sound. It must stay a plain
        // integer in the invariant culture.
        item.Name = loadMoney.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (item.GetComponent<Rigidbody>() is { } body) Force(body);
    }

    /// <summary>
    /// Scaling by mass cancels it out, so light and heavy items get the same downward acceleration.
    /// </summary>
    public void Force(Rigidbody body) => body.AddForce(new Vector3(0, -1, 0) * 700f * body.Mass, ForceMode.Force);

    /// <summary>The cargo holder: the third child of this fountain's parent.</summary>
    public Transform? TargetTransform()
    {
        var parent = Transform.Parent;
        return parent != null && parent.ChildCount > 2 ? parent.GetChild(2) : null;
    }

    public Vector3 RandomRotataion() => new(Random.Range(-100, 100), Random.Range(-100, 100), Random.Range(-100, 100));

    public void ReduceCount()
    {
        total -= 1;
        Labels.SetText(objectCount, total + "/" + ItemCount);
        // The machine also brings total down to zero as it takes the load; isFinal keeps that from
        // counting as a failed run.
        if (total <= 0 && !isFinal) EventManager.showFailPanel.Raise();
    }

    public void CheckFinal() => isFinal = true;

    public void PauseFountain()
    {
        once = false;
        StopCoroutine(progression);
    }
}
