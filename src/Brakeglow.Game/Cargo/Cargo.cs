using System.Collections;
using System.Globalization;
using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// The cargo holder inside the case: its children are the load. Pays near misses during the run and, at
/// the final, sends every item into the machine, throws a money object out for each and flies their
/// icons, one a frame, into the money counter.
/// </summary>
public partial class Cargo : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(AnimatorDisable) => AnimatorDisable,
        _ => base.DelayedCall(methodName),
    };

    public List<Transform> moneys = new();
    /// <summary>Pooled physical money objects, inactive until used; entry i serves the holder's child i.</summary>
    public List<Transform> moneysBank = new();
    public Animator? moneyAnimator;
    public ParticleSystem? shineParticle;
    /// <summary>The money icon copied onto the canvas for each money object.</summary>
    public Prefab? uiMoney;
    public GameplayData? gameplayData;
    public int lastItemIndex;
    public Routine? soundRoutine;

    /// <summary>Builds further pooled money objects when the load outgrows <see cref="moneysBank"/>.</summary>
    public Prefab? moneyTemplate;
    /// <summary>Money objects made up front (the default capacity and some upgrades).</summary>
    public int poolSize = 120;

    private GameObject? poolRoot;

    /// <summary>Items sent into the machine in this scene.</summary>
    public int ItemsConverted { get; private set; }
    /// <summary>Icons that arrived at the counter, and the money they paid.</summary>
    public int IconsArrived { get; private set; }
    public long MoneyPaid { get; private set; }
    /// <summary>Money of the icons sent on their way to the counter; what has not arrived yet is still to be paid.</summary>
    public long MoneyLaunched { get; private set; }
    public long MoneyInFlight => MoneyLaunched - MoneyPaid;

    protected override void OnEnable()
    {
        EventManager.finalStart.Subscribe(ConvertToMoney);
        EventManager.getMoneysList.Subscribe(SendMoneyList);
        EventManager.nearMiss.Subscribe(NearMiss);
        EventManager.getCargo.Subscribe(SendCardgo);
        EventManager.startGame.Subscribe(WatchLoad);
        EventManager.finalStart.Subscribe(StopWatchingLoad);
    }

    protected override void OnDisable()
    {
        EventManager.finalStart.Remove(ConvertToMoney);
        EventManager.getMoneysList.Remove(SendMoneyList);
        EventManager.nearMiss.Remove(NearMiss);
        EventManager.getCargo.Remove(SendCardgo);
        EventManager.startGame.Remove(WatchLoad);
        EventManager.finalStart.Remove(StopWatchingLoad);
    }

    protected override void Start()
    {
        if (moneyTemplate == null) return;
        while (moneysBank.Count < poolSize) moneysBank.Add(NewPooledMoney());
    }

    public List<Transform> SendMoneyList() => moneys;

    public Cargo SendCardgo() => this;

    public void NearMiss()
    {
        gameplayData = Database.Instance.GetGameplayData();
        EventManager.invokeHaptic.Raise(vibrationTypes.LightImpact);
        EventManager.playSound.Raise("NearMiss");
        int amount = (int)(gameplayData.nearMissRevenueFactor * EventManager.getLastShopBaseCost.Ask());
        EventManager.showNearMissMoney.Raise(amount);
        EventManager.updateMoney.Raise(amount);
    }

    /// <summary>
    /// At the final the load stops with the truck (the kinematic switch clears every item's velocity). What is
    /// still in the case stays kinematic and rides in it to the machine: left free, it would be thrown out as the
    /// truck is turned and carried there. The rest is free again, at rest.
    /// </summary>
    public void ConvertToMoney()
    {
        foreach (var child in Transform.Children) SetKinematic(child, true);
        foreach (var child in Transform.Children)
            if (!InCase(child.Position)) SetKinematic(child, false);
    }

    /// <summary>
    /// Inside the case that holds this holder (its parent, whose child 1 carries the inside's box), open above
    /// for the top of a heap; false when the holder sits in no such case.
    /// </summary>
    public bool InCase(Vector3 point)
    {
        var box = Transform.Parent is { ChildCount: > 1 } parent ? parent.GetChild(1).GameObject.GetComponent<BoxCollider>() : null;
        if (box == null) return false;
        var local = box.Transform.InverseTransformPoint(point) - box.Center;
        var half = box.Size * 0.5f + new Vector3(InCaseMargin);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z && local.Y >= -half.Y && local.Y <= half.Y + box.Size.Y;
    }

    /// <summary>Metres around the case's inside still counted as in it (an item leaning on a wall's top).</summary>
    public const float InCaseMargin = 0.3f;

    private static void SetKinematic(Transform t, bool kinematic)
    {
        if (t.GameObject.GetComponent<Rigidbody>() is { } body) body.IsKinematic = kinematic;
    }

    /// <summary>Converts the whole load, one item a frame; <paramref name="pathWays"/> is the machine's item input.</summary>
    public IEnumerator MoneyPathAll(Vector3 pathWays)
    {
        StartCoroutine(LateConvert());
        soundRoutine = StartCoroutine(ConvertSound());
        foreach (var child in Transform.Children) SetKinematic(child, true);

        var output = EventManager.moneyOutput.Ask();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var item = Transform.GetChild(i);
            item.DOJump(pathWays, 8f, 1, 0.5f).OnComplete(() => item.GameObject.SetActive(false));
            EventManager.riseNegativeMoney.Raise();
            ItemsConverted++;

            var money = PooledMoney(i);
            moneys.Add(money);
            money.GameObject.Name = item.GameObject.Name;
            if (output != null) money.Position = output.Position;
            money.GameObject.SetActive(true);
            if (money.GameObject.GetComponent<Rigidbody>() is { } body)
            {
                body.IsKinematic = false;
                body.AddForce(500f * (output?.Forward ?? Vector3.UnitZ), ForceMode.Force);
            }
            EventManager.invokeHaptic.Raise(vibrationTypes.LightImpact);
            yield return null;
        }
        StopCoroutine(soundRoutine);
    }

    public IEnumerator ConvertSound()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            EventManager.playSound.Raise("Load");
            yield return Wait.Seconds(0.1f);
        }
    }

    /// <summary>The money flight: a second after the conversion starts, one icon a frame to the counter.</summary>
    public IEnumerator LateConvert()
    {
        yield return Wait.Seconds(1f);
        for (int i = 0; i < moneys.Count; i++)
        {
            var money = moneys[i];
            if (money.GameObject.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
            var canvas = EventManager.getCanvas.Ask();
            if (canvas != null && uiMoney != null)
            {
                var size = canvas.RectTransform.Size;
                var viewport = World.Cameras.WorldToViewportPoint(money.Position);
                var iconObject = Icon(canvas.Transform);
                iconObject.Transform.SetAsFirstSibling();
                iconObject.Name = money.GameObject.Name;
                MoneyLaunched += ValueOf(iconObject.Name);
                var icon = iconObject.GetComponent<RectTransform>() ?? iconObject.AddComponent<RectTransform>();
                icon.AnchoredPosition = new Vector2(viewport.X * size.X - size.X * 0.5f, viewport.Y * size.Y - size.Y * 0.5f);
                var target = EventManager.uiMoneyTarget.Ask();
                var p = target != null ? SwitchToRectTransform(target, icon) : icon.AnchoredPosition;
                Tween.To(icon, () => icon.AnchoredPosition, v => icon.AnchoredPosition = v, new Vector2(p.X - 250f, p.Y - 350f), 0.25f)
                    .OnComplete(() =>
                    {
                        Arrived(iconObject.Name);
                        iconObject.SetActive(false);
                        freeIcons.Add(iconObject);
                    });
            }
            else
            {
                // Without a canvas there is nothing to fly; the money is still paid.
                MoneyLaunched += ValueOf(money.GameObject.Name);
                Arrived(money.GameObject.Name);
            }
            money.GameObject.SetActive(false);
            yield return null;
        }

        var machine = EventManager.levelEndMachineAnimator.Ask();
        if (machine != null) machine.Enabled = false;
        var kinds = Database.Instance.GetObjectData().items;
        foreach (var k in kinds)
            if (k.isActive) lastItemIndex = k.index;
        if (lastItemIndex == kinds.Count - 1) EventManager.playLeaderBoard.Raise();
        EventManager.showWinPanel.Raise();
    }

    private static int ValueOf(string name) => int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private void Arrived(string name)
    {
        int value = ValueOf(name);
        IconsArrived++;
        MoneyPaid += value;
        EventManager.updateMoney.Raise(value);
    }

    /// <summary>The anchored position that puts <paramref name="to"/> over the centre of <paramref name="from"/>.</summary>
    public static Vector2 SwitchToRectTransform(RectTransform from, RectTransform to)
    {
        var screen = from.LocalToScreenPoint(from.Rect.Center);
        var local = to.ScreenToLocalPoint(screen);
        return to.AnchoredPosition + local - to.Rect.Center;
    }

    /// <summary>Sends the <paramref name="_count"/> most recent money objects to <paramref name="pathWays"/>, one a frame.</summary>
    public IEnumerator MoneyPath(Vector3 pathWays, int _count)
    {
        for (int i = 0; i < _count; i++)
        {
            if (moneys.Count == 0) yield break;
            EventManager.invokeHaptic.Raise(vibrationTypes.LightImpact);
            var last = moneys[^1];
            last.DOMove(pathWays, 0.5f);
            moneys.RemoveAt(moneys.Count - 1);
            yield return null;
        }
    }

    public void MoneyOpen()
    {
        if (moneyAnimator != null) moneyAnimator.Enabled = true;
        Invoke(nameof(AnimatorDisable), 1f);
        shineParticle?.Play();
        foreach (var m in moneys) m.GameObject.SetActive(true);
    }

    public void AnimatorDisable()
    {
        if (moneyAnimator != null) moneyAnimator.Enabled = false;
    }

    // Icons that have arrived, ready to fly again: a flight takes a quarter of a second, so a handful serve a whole load.
    private readonly List<GameObject> freeIcons = new();

    private GameObject Icon(Transform canvas)
    {
        for (int i = freeIcons.Count - 1; i >= 0; i--)
        {
            var icon = freeIcons[i];
            freeIcons.RemoveAt(i);
            if (icon.IsDestroyed || icon.Transform.Parent != canvas) continue;
            icon.SetActive(true);
            return icon;
        }
        return World.Instantiate(uiMoney!, canvas);
    }

    private Transform PooledMoney(int i)
    {
        while (moneysBank.Count <= i)
        {
            if (moneyTemplate == null) throw new InvalidOperationException("The cargo's money pool is too small and it has no money template.");
            moneysBank.Add(NewPooledMoney());
        }
        return moneysBank[i];
    }

    private Transform NewPooledMoney()
    {
        poolRoot ??= World.AddToActiveScene(new GameObject("MoneyBank"));
        var go = World.Instantiate(moneyTemplate!, poolRoot.Transform);
        go.SetActive(false);
        return go.Transform;
    }
}
