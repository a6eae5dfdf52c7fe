using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Road;

/// <summary>
/// A zone beside a hazard: leaving it at 20 m/s or more pays a near miss once, unless the truck has hit an
/// obstacle in the last 5 s (every zone hears every hit). A failed run pays none.
/// </summary>
public sealed class NearMiss : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(LateStart) => LateStart,
        nameof(TriggerFalseDelay) => TriggerFalseDelay,
        _ => base.DelayedCall(methodName),
    };

    public const float MinSpeed = 20f;
    public const float BlockSeconds = 5f;

    public bool isTrigger;
    public bool used;
    public Rigidbody carRb = null!;

    private bool runFailed;

    protected override void OnEnable()
    {
        EventManager.obstacleCollision.Subscribe(ObstacleTrigger);
        EventManager.showFailPanel.Subscribe(RunFailed);
    }

    protected override void OnDisable()
    {
        EventManager.obstacleCollision.Remove(ObstacleTrigger);
        EventManager.showFailPanel.Remove(RunFailed);
    }

    private void RunFailed() => runFailed = true;

    protected override void Start() => Invoke(nameof(LateStart), 0.5f);

    public void LateStart() => carRb = EventManager.selectedTruck.Ask()!;

    public void ObstacleTrigger()
    {
        isTrigger = true;
        Invoke(nameof(TriggerFalseDelay), BlockSeconds);
    }

    public void TriggerFalseDelay() => isTrigger = false;

    protected override void OnTriggerExit(Collider other)
    {
        if (!RoadTags.Is(other, Tags.Car) || isTrigger || used || runFailed) return;
        // Before "LateStart" the truck's body is the collider's own.
        var body = carRb ?? other.AttachedRigidbody;
        if (body == null || body.Velocity.Length() < MinSpeed) return;
        used = true;
        EventManager.nearMiss.Raise();
    }
}
