using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Cargo;

/// <summary>The trigger on a money pickup: the truck touching it is paid a fixed amount at once.</summary>
public class BonusLevelMoneyHolder : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(ResetBools) => ResetBools,
        _ => base.DelayedCall(methodName),
    };

    public bool once;
    public Prefab? moneyParticle;
    public bool pendelum;
    public GameObject? moneyParent;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Car || once) return;
        once = true;
        if (!pendelum) moneyParent?.GetComponent<MoneyController>()?.MoneyCollected();
        int amount = (int)Database.Instance.GetObstacleData().bonusLevelMoneyRevenue;
        EventManager.updateMoney.Raise(amount);
        EventManager.playSound.Raise("MoneyBall");
        EventManager.showNearMissMoney.Raise(amount);
        Transform.Parent?.GameObject.SetActive(false);
        if (moneyParticle != null) World.Instantiate(moneyParticle, Transform.Position, Transform.Rotation);
        // Hiding the pickup cancels this behaviour's delayed calls; OnEnable clears the flag then.
        if (IsActiveAndEnabled) Invoke(nameof(ResetBools), 0.25f);
    }

    protected override void OnEnable() => once = false;

    public void ResetBools() => once = false;
}
