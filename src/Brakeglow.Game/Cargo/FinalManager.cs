using System.Numerics;
using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Tweens;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Cargo;

/// <summary>
/// The final stretch of a level: its trigger announces the final, turns the truck and carries it to the
/// machine in 2 s, then starts the machine, which converts the load into money. Keeps the final camera's
/// root on the truck and answers the queries for the machine and the next kind's base cost.
/// </summary>
public class FinalManager : Behaviour
{
    public ObjectData? objectData;
    public Transform? carTransform;
    public float money;
    public bool finalStart;
    public List<Transform>? moneyList;
    public float moneyValue;
    public bool isFinalStart;
    public Component? moneyText;
    public WorldFill? moneyFill;
    public float lastShopBaseCost;
    public float firstMoney;
    public Cargo? cargo;
    public Transform? cameraRoot;
    public bool isLose;
    public Transform? target;
    public Transform? itemInput;
    public Transform? moneyOutput;
    public Animator? machine;

    protected override void OnEnable()
    {
        EventManager.getLastShopBaseCost.Subscribe(GetLastShopBaseCost);
        EventManager.getCameraRoot.Subscribe(SendCameraRoot);
        EventManager.showFailPanel.Subscribe(Lose);
        EventManager.moneyOutput.Subscribe(SetMoneyOutput);
        EventManager.levelEndMachineAnimator.Subscribe(SetMachineAnimator);
        EventManager.updateMoney.Subscribe(CountConverted);
    }

    protected override void OnDisable()
    {
        EventManager.getLastShopBaseCost.Remove(GetLastShopBaseCost);
        EventManager.getCameraRoot.Remove(SendCameraRoot);
        EventManager.showFailPanel.Remove(Lose);
        EventManager.moneyOutput.Remove(SetMoneyOutput);
        EventManager.levelEndMachineAnimator.Remove(SetMachineAnimator);
        EventManager.updateMoney.Remove(CountConverted);
    }

    /// <summary>Money the machine has paid out since the final began: what its label counts up.</summary>
    public int converted;

    // Earnings reach the counter only through updateMoney; during the final they are the machine's output.
    private void CountConverted(int amount)
    {
        if (isFinalStart && amount > 0) converted += amount;
    }

    protected override void Start()
    {
        objectData = Database.Instance.GetObjectData();
        lastShopBaseCost = FindLastShopBaseMoney();
    }

    public float GetLastShopBaseCost() => lastShopBaseCost;
    public Transform SendCameraRoot() => cameraRoot!;
    public void Lose() => isLose = true;
    public Transform SetMoneyOutput() => moneyOutput!;
    public Animator SetMachineAnimator() => machine!;

    /// <summary>The base cost of the first locked kind; the last kind's when none is locked or that cost is 0.</summary>
    public float FindLastShopBaseMoney()
    {
        var kinds = (objectData ?? Database.Instance.GetObjectData()).items;
        if (kinds.Count == 0) return 0f;
        float cost = 0f;
        foreach (var k in kinds)
        {
            if (k.isActive) continue;
            cost = k.baseCost;
            break;
        }
        return cost == 0f ? kinds[^1].baseCost : cost;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Car || finalStart || isLose) return;
        finalStart = true;
        if (EventManager.finalStart.HasSubscribers) EventManager.finalStart.Raise();
        EventManager.playSound.Raise("Stinger_Win");
        carTransform = other.Transform;
        FinalStart();
    }

    public void FinalStart()
    {
        FindWithTag(Tags.Fail)?.SetActive(false);
        var car = carTransform!;
        var e = Transform.EulerAngles;
        car.DORotate(new Vector3(e.X, e.Y - 90f, e.Z), 0.25f).SetUpdate(UpdateType.Physics);
        SetMoney(0);
        var end = target != null ? target.Position : car.Position;
        car.DOMove(end, 2f).SetEase(Ease.Linear).SetUpdate(UpdateType.Physics).OnComplete(MoneyPathAll);
    }

    public void SetMoney(int _money)
    {
        firstMoney = _money;
        money = _money;
        moneyList = EventManager.getMoneysList.Ask();
        cargo = EventManager.getCargo.Ask();
        isFinalStart = true;
        moneyValue = moneyList == null || moneyList.Count == 0 ? float.NaN : money / moneyList.Count;
    }

    /// <summary>Sends the money objects worth <paramref name="_money"/> into the machine.</summary>
    public void MoneyPath(float _money)
    {
        if (cargo == null) return;
        // No money objects yet, or none worth anything: nothing to send.
        if (!float.IsFinite(moneyValue) || moneyValue <= 0f) return;
        float count = _money / moneyValue;
        if (!float.IsFinite(count) || count <= 0f) return;
        int n = Math.Min((int)count, cargo.moneys.Count);
        StartCoroutine(cargo.MoneyPath(InputPosition, n));
    }

    public void MoneyPathAll()
    {
        if (cargo != null) StartCoroutine(cargo.MoneyPathAll(InputPosition));
        if (machine != null) machine.Enabled = true;
    }

    private Vector3 InputPosition => itemInput != null ? itemInput.Position : Transform.Position;

    protected override void FixedUpdate()
    {
        if (isFinalStart && cameraRoot != null && carTransform != null) cameraRoot.Position = carTransform.Position;
    }

    protected override void LateUpdate()
    {
        // The label counts up what the machine has turned into money so far; the final's own money
        // (what shops may take) stays as it is.
        if (isFinalStart) Labels.SetNumber(moneyText, "$", (int)money + converted);
    }
}
