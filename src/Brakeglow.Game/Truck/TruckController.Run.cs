/*
 * Carries the truck through a run, from freeing its body at the start to the win, the fail or the
 * final stop. RefreshCase has to pick currentCase before OnGameStart, because the balance spring
 * is set on that case's hinge. Contacts arrive through the trigger and collision callbacks, and
 * those with hazards or traffic cars go on to Hit, which merges repeated contacts, announces the
 * blow and tosses the load. Fails store failCause before raising showFailPanel; RunFailure.Of
 * reads it together with lastHitKind and lastHitTime.
 */
using System.Collections;
using System.Numerics;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Core;
using Brakeglow.Game.Road;

namespace Brakeglow.Game.Truck;

public partial class TruckController
{
    public void SetChoosen(int choose) => choosenItem = choose;

    public Rigidbody SetCurrentCase() => currentCase!;

    /// <summary>Run start: centre of mass, body free, balance spring on the case's hinge.</summary>
    public void OnGameStart()
    {
        if (truckRigidBody != null)
        {
            // Set while the body is still held, so the first simulated step already uses this
            // centre of mass.
            truckRigidBody.CenterOfMass = centerofMass;
            truckRigidBody.IsKinematic = false;
        }
        gameStarted = true;
        SetTheRisk();
    }

    /// <summary>
    /// Changes the spring value alone, so the other settings in hingeCargoSpring reach the hinge as
    /// they stand. With no case or no hinge only the stored value changes.
    /// </summary>
    public void SetTheRisk()
    {
        hinge = currentCase?.GetComponent<HingeJoint>();
        hingeCargoSpring.spring = records.IncrementalData.baseBalance;
        if (hinge != null) hinge.Spring = hingeCargoSpring;
    }

    /// <summary>
    /// Cuts the motor and brakes with 20 × 1000 on the brake axles. Clearing waypoint makes
    /// Steering return early, so the wheels keep their last angle.
    /// </summary>
    public void OnGameFail()
    {
        gameOver = true;
        waypoint = null;
        ControllingTorques(0, 20);
        EventManager.followPlayer.Raise(false);
        StopAllCoroutines();
    }

    public void OnGameWin()
    {
        gameOver = true;
        EventManager.showWinPanel.Raise();
        StopAllCoroutines();
        EventManager.followPlayer.Raise(false);
    }

    public void FinalStart()
    {
        gameOver = true;
        if (truckRigidBody != null) truckRigidBody.IsKinematic = true;
        if (currentCase != null)
        {
            // The case is made kinematic before it is turned, otherwise physics would work against
            // the rotation the routine writes.
            currentCase.IsKinematic = true;
            StartCoroutine(RotateCaseUpright(currentCase.Transform, 0.25f));
        }
        Braking();
        PitchTween(0.75f, 1f).SetId(FinalTweenId);
        tempVolume = 0.4f;
        Tween.To(this, () => tempVolume, v => tempVolume = v, 0f, 2f).SetEase(Ease.Linear).SetId(FinalTweenId).OnUpdate(() =>
        {
            if (EngineSource is { } source) source.Volume = tempVolume;
        });
    }

    /// <summary>
    /// Turns the case to its parent's orientation, blending from the rotation it had at the start.
    /// With 0.25 s, an elapsed 0.1 s gives 0.4 of the way; the clamp makes the last step land
    /// exactly on identity even when a frame overshoots.
    /// </summary>
    private IEnumerator RotateCaseUpright(Transform t, float duration)
    {
        var from = t.LocalRotation;
        float elapsed = 0;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            t.LocalRotation = Quaternion.Slerp(from, Quaternion.Identity, Math.Clamp(elapsed / duration, 0f, 1f));
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.GameObject.Tag)
        {
            case Tags.Fail:
                // The first cause stands: a truck that was already stuck keeps that cause when it
                // later crosses a fail trigger.
                failCause ??= FailCause.FailTrigger;
                EventManager.showFailPanel.Raise();
                break;
            case Tags.Finish:
                OnGameWin();
                break;
            case Tags.HighScore:
                if (other.Transform.ChildCount > 0) other.Transform.GetChild(0).GameObject.SetActive(true);
                break;
            default:
                // The wheels touch the world through their trigger spheres: a solid hazard inside one struck a wheel.
                if (!other.IsTrigger) Hit(other);
                break;
        }
    }

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Collider);

    /// <summary>Contacts of one thing with several parts of the truck within this time are one blow.</summary>
    public const float BlowSeconds = 0.3f;

    /// <summary>
    /// The last thing that struck the truck and the time of its latest contact; together they
    /// decide whether a new contact belongs to the same blow.
    /// </summary>
    private object? lastHitBy;
    private double lastHitAt = double.NegativeInfinity;

    /// <summary>
    /// A contact of any part of the truck (cab, chassis, wheels, cargo case) with <paramref name="other"/>: a hazard
    /// or a traffic car is a hit. One thing striking part after part in one blow (wheel, chassis, case) is one hit.
    /// </summary>
    public void Hit(Collider other)
    {
        var go = other.GameObject;
        var tag = go.Tag;
        if (tag != Tags.Obstacle && tag != Tags.AiCar) return;
        NoteHit(go);
        // Colliders sharing one rigidbody count as one thing; without a body the game object
        // itself is compared.
        object by = (object?)other.AttachedRigidbody ?? go;
        double now = Time.FixedTime;
        bool sameBlow = ReferenceEquals(by, lastHitBy) && now - lastHitAt < BlowSeconds;
        // Refreshed on repeats too, so the window slides: contacts at 0, 0.2 and 0.4 s are all one
        // blow, since each gap is under 0.3 s.
        lastHitBy = by;
        lastHitAt = now;
        if (sameBlow) return;
        EventManager.obstacleCollision.Raise();
        EventManager.playSound.Raise("Hit");
        if (truckRigidBody != null && EventManager.getCargo.HasSubscribers)
        {
            // Something without a rigidbody counts as standing still. Closing on it at 20 m/s
            // tosses the items up at (20 − 12) × 0.22 = 1.76 m/s.
            float closing = CargoJolt.Closing(truckRigidBody.Velocity, other.AttachedRigidbody?.Velocity ?? Vector3.Zero, other.Transform.Position - truckRigidBody.Position);
            CargoJolt.Throw(EventManager.getCargo.Ask()?.Transform, Transform.Up, Transform.Right, closing);
        }
    }

    /// <summary>Fails the run once when the throttle has been held for a second and the truck stands still.</summary>
    public void StuckControl()
    {
        if (!Input.ThrottleHeld || !isStuckable) return;
        if ((truckRigidBody?.Velocity.Length() ?? 0f) >= 1f) return;
        lockStuck = true;
        // Stored before the panel is asked for, because RunFailure.Of keeps its first answer and
        // would not pick up a cause set later.
        failCause ??= FailCause.Stuck;
        EventManager.showFailPanel.Raise();
    }

    /// <summary>Remembers what kind of hazard hit the truck (any part of it) and when.</summary>
    public void NoteHit(GameObject other)
    {
        if (ObstacleKind.Of(other) is not { } kind) return;
        lastHitKind = kind;
        lastHitTime = Time.Time;
    }

    /// <summary>
    /// Arms StuckControl after one second; until then a standing truck with the throttle held does
    /// not fail.
    /// </summary>
    public IEnumerator CanStuck()
    {
        yield return Wait.Seconds(1f);
        isStuckable = true;
    }

    /// <summary>
    /// Hides every case before showing the selected one, so two are never left visible. An index
    /// outside cases returns early and leaves currentCase unchanged. The scale read here is the one
    /// BoingCase returns to.
    /// </summary>
    public void RefreshCase()
    {
        CloseAllCases();
        int i = records.TruckData.selectedCaseIndex;
        if (i < 0 || i >= cases.Length) return;
        currentCase = cases[i];
        currentcaseScale = currentCase.Transform.LocalScale;
        currentCase.GameObject.SetActive(true);
    }

    public void CloseAllCases()
    {
        foreach (var c in cases) c.GameObject.SetActive(false);
    }

    public void Boing()
    {
        var t = Transform;
        // The shake takes 1 s and the return to the stored scale another 0.5 s, so the bounce
        // settles after about 1.5 s.
        t.DOShakeScale(1f, 0.1f, 10, 90f, true).OnComplete(() => t.DOScale(scale, 0.5f));
        Invoke(nameof(ScaleHotfix), 0.6f);
    }

    public void BoingCase()
    {
        if (currentCase == null) return;
        var t = currentCase.Transform;
        t.DOShakeScale(1f, 0.1f, 10, 90f, true).OnComplete(() => t.DOScale(currentcaseScale, 0.5f));
        Invoke(nameof(ScaleCaseHotfix), 0.6f);
    }

    public void ScaleHotfix() => Transform.LocalScale = scale;

    public void ScaleCaseHotfix()
    {
        if (currentCase != null) currentCase.Transform.LocalScale = currentcaseScale;
    }

    /// <summary>The "+$value" pop-up in green at <see cref="riseOffset"/>.</summary>
    public void ShowNearMissMoney(int value)
    {
        EventManager.invokeHaptic.Raise(vibrationTypes.MediumImpact);
        if (loseMoney == null || riseOffset == null) return;
        // Parented to riseOffset, so the pop-up travels with it while rising by its own motion.
        var popup = Instantiate(loseMoney, riseOffset.Position, riseOffset.Rotation, riseOffset);
        if (popup.Transform.ChildCount == 0) return;
        var label = popup.Transform.GetChild(0).GameObject.GetComponent<WorldText>();
        if (label == null) return;
        label.Text = "+$" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Color = new Color(0, 1, 0, 1);
    }

    public void TutorialSequence() => StartCoroutine(TutorialDelay());

    public IEnumerator TutorialDelay()
    {
        yield return Wait.Seconds(2f);
        EventManager.showBrakeTutorial.Raise();
        // Stops scaled time, so motion driven by it stands still until the scale is raised again
        // elsewhere.
        Time.TimeScale = 0f;
    }
}
