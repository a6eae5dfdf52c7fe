using System.Numerics;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Truck;

/// <summary>
/// The player's truck: one-finger driving (torques, brake heat, stop lamp, engine pitch, turbo, limiter,
/// steering to the marker, wheel meshes) and the run (settle, wait, run, fail, win, final, stuck check,
/// triggers, collisions, cargo cases, boing, money pop-ups). Driving is in TruckController.Driving.cs,
/// the run in TruckController.Run.cs.
/// </summary>
public partial class TruckController : Behaviour
{
    protected override Action? DelayedCall(string methodName) => methodName switch
    {
        nameof(LateStart) => LateStart,
        nameof(ScaleHotfix) => ScaleHotfix,
        nameof(ScaleCaseHotfix) => ScaleCaseHotfix,
        _ => base.DelayedCall(methodName),
    };

    /// <summary>One axle: two wheel colliders and what they receive.</summary>
    public sealed class AxleInfo
    {
        public WheelCollider? leftWheel;
        public WheelCollider? rightWheel;
        public bool motor;
        public bool steering;
        public bool brake;
        public bool heat;
    }

    public const int ReleasePitchTweenId = 40;
    public const int BrakePitchTweenId = 30;
    /// <summary>
    /// Shared by the pitch and volume tweens of FinalStart, so one id covers both; it must differ
    /// from the other two ids.
    /// </summary>
    public const int FinalTweenId = 50;

    // Driving.
    public List<AxleInfo> axleInfos = new();
    public float brake;
    public float brakeTorque;
    public float turbo = 1f;
    public float motorTorque;
    public Rigidbody? truckRigidBody;
    public Transform? waypoint;
    public bool brakeable = true;
    /// <summary>
    /// Sized in Start to two entries per axle, one for each wheel.
    /// </summary>
    public EmissionModule?[] em = Array.Empty<EmissionModule?>();
    public bool gameStarted;
    public bool gameOver;
    public bool isMaterialFix;
    public bool isStopLightFix;
    public MeshRenderer? stopLamp;
    public ParticleSystem? exhaust;
    public EmissionModule? exhaustEm;
    public AudioManager? audioManager;
    public float tempSourcePitch = 1f;
    public int tempSelection;
    public int which;
    public float newSteer;
    public bool once3;
    public bool once4;
    public float truckSpeedToKmh;
    /// <summary>
    /// Brake heat build-up: held to 0..1 while braking, but free to fall below zero while driving,
    /// so readers must clamp it.
    /// </summary>
    public float brakeAmount;
    public bool isBraking;
    public float heatRate;

    // Run and cargo case.
    public Vector3 centerofMass;
    public Prefab? loseMoney;
    public Transform? riseOffset;
    public Rigidbody? currentCase;
    public GameObject? dustPoof;
    public Rigidbody[] cases = Array.Empty<Rigidbody>();
    public int choosenItem;
    public Vector3 scale;
    /// <summary>
    /// Resting scale of the current case; RefreshCase renews it on each switch because BoingCase
    /// returns to it.
    /// </summary>
    public Vector3 currentcaseScale;
    /// <summary>
    /// True once the throttle has been held for a second; a release clears it.
    /// </summary>
    public bool isStuckable;
    public bool lockStuck;
    /// <summary>
    /// Handle of the CanStuck started by the latest press, kept so that the release can stop it.
    /// </summary>
    public Routine? stuckableCheck;
    public float tempVolume = 0.4f;
    public HingeJoint? hinge;
    /// <summary>
    /// Start copies the hinge's whole spring here and SetTheRisk replaces just its stiffness, so
    /// the other settings carry over.
    /// </summary>
    public JointSpring hingeCargoSpring;

    /// <summary>The kind of hazard that hit the truck last (<see cref="ObstacleKind"/>), and when, in game seconds.</summary>
    public string? lastHitKind;
    public double lastHitTime = double.NegativeInfinity;
    /// <summary>Set by the truck's own fail paths (fail trigger, stuck) before they raise the fail panel.</summary>
    public FailCause? failCause;
    /// <summary>The run's failure once it has been told (<see cref="RunFailure.Of"/>).</summary>
    public RunFailure? failure;

    /// <summary>Highest <see cref="truckSpeedToKmh"/> of this truck's run (for the run report).</summary>
    public float maxKmh;

    private ITruckRecords records = null!;

    /// <summary>The engine-sound source of the scene's audio manager (null when the scene has none).</summary>
    private AudioSource? EngineSource => audioManager != null && !audioManager.IsDestroyed ? audioManager.audioSource : null;

    protected override void Awake()
    {
        records = World.Require<ITruckRecords>();
        waypoint = World.FindWithTag(Tags.Follower)?.Transform;
    }

    protected override void OnEnable()
    {
        // Each subscription needs its match in OnDisable. TruckManager.Refresh destroys the truck
        // and creates another, so a handler left behind would still react for the old one.
        EventManager.brakeable.Subscribe(SetBrakes);
        EventManager.startGame.Subscribe(OnGameStart);
        EventManager.showFailPanel.Subscribe(OnGameFail);
        EventManager.finalStart.Subscribe(FinalStart);
        EventManager.chooseItemIndex.Subscribe(SetChoosen);
        EventManager.truckSpeed.Subscribe(TruckSpeed);
        EventManager.showNearMissMoney.Subscribe(ShowNearMissMoney);
        EventManager.scaleBoingTruck.Subscribe(Boing);
        EventManager.RefreshCase.Subscribe(RefreshCase);
        // This handler returns a value: the event is a query that the truck answers with its
        // current case.
        EventManager.selectedCase.Subscribe(SetCurrentCase);
        EventManager.scaleBoingCase.Subscribe(BoingCase);
    }

    protected override void OnDisable()
    {
        EventManager.brakeable.Remove(SetBrakes);
        EventManager.startGame.Remove(OnGameStart);
        EventManager.showFailPanel.Remove(OnGameFail);
        EventManager.finalStart.Remove(FinalStart);
        EventManager.chooseItemIndex.Remove(SetChoosen);
        EventManager.truckSpeed.Remove(TruckSpeed);
        EventManager.showNearMissMoney.Remove(ShowNearMissMoney);
        EventManager.scaleBoingTruck.Remove(Boing);
        EventManager.RefreshCase.Remove(RefreshCase);
        EventManager.selectedCase.Remove(SetCurrentCase);
        EventManager.scaleBoingCase.Remove(BoingCase);
    }

    protected override void Start()
    {
        audioManager = FindObjectOfType<AudioManager>();
        int caseIndex = records.TruckData.selectedCaseIndex;
        if (caseIndex >= 0 && caseIndex < cases.Length)
        {
            currentCase = cases[caseIndex];
            currentCase.GameObject.SetActive(true);
        }
        scale = Transform.LocalScale;
        if (currentCase != null) currentcaseScale = currentCase.Transform.LocalScale;
        exhaustEm = exhaust?.Emission;
        hinge = currentCase?.GetComponent<HingeJoint>();
        if (hinge != null) hingeCargoSpring = hinge.Spring;
        em = new EmissionModule?[2 * axleInfos.Count];
        stopLamp = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>() : null;
        truckRigidBody = GetComponent<Rigidbody>();
        if (truckRigidBody != null) truckRigidBody.IsKinematic = false;
        Invoke(nameof(LateStart), 0.25f);
        ControllingHeatOfTires(0);
        ControllingTorques(0, 500);
        ControllingStopLights(true);
        brakeTorque = records.CarData.brakeTorque;
        motorTorque = records.CarData.motorTorque;
        EventManager.playEngineSound.Raise("EngineIdle1");
    }

    public void LateStart()
    {
        if (truckRigidBody != null) truckRigidBody.IsKinematic = true;
    }

    /// <summary>The settle after the scene opened is over and the truck waits, frozen, for the run.</summary>
    public bool IsWaiting => !gameStarted && !gameOver && truckRigidBody is { IsKinematic: true };

    protected override void Update()
    {
        // Runs before the start check, so the wheels already follow the marker while the truck
        // waits.
        if (waypoint != null) Steering();
        if (!gameStarted || gameOver) return;

        // Converts metres per second to km/h: 25 m/s gives 90. It comes first because the heat
        // steps below use the new value.
        truckSpeedToKmh = (truckRigidBody?.Velocity.Length() ?? 0f) * 3.6f;
        if (truckSpeedToKmh > maxKmh) maxKmh = truckSpeedToKmh;
        if (!lockStuck) StuckControl();
        TurboController();
        SpeedLimitter();

        float dt = Time.DeltaTime;
        // Heating and cooling both scale with speed. At 100 km/h braking adds 0.2 per second and
        // driving removes 1.0, so tires cool five times faster than they heat; at standstill
        // neither changes. The clamp also lifts a negative amount back to zero on the first
        // braking frame.
        if (isBraking) brakeAmount = Math.Clamp(brakeAmount + truckSpeedToKmh / 500f * dt, 0f, 1f);
        else brakeAmount -= truckSpeedToKmh / 100f * dt;
        // Maps the amount to a rate of 0 to 20, so 0.5 gives 10; the clamp hides values that
        // driving pushed below zero.
        heatRate = Math.Clamp(brakeAmount, 0f, 1f) * 20f;
        ControllingHeatOfTires(heatRate);

        if (Input.ThrottleDown)
        {
            isBraking = false;
            RelaseBrake();
            // The press drives again, so the limiter is no longer braking: left latched, it would never
            // brake while the truck stays above top speed − 2 (a press at speed, or after a hint freeze).
            once4 = false;
            ControllingStopLights(false);
            EventManager.relaseBrake.Raise();
            EventManager.invokeHaptic.Raise(vibrationTypes.HeavyImpact);
            // Starts the one-second wait after which StuckControl may fail the run.
            stuckableCheck = StartCoroutine(CanStuck());
        }
        if (Input.ThrottleUp)
        {
            isBraking = true;
            Braking();
            once4 = false;
            ControllingStopLights(true);
            EventManager.braking.Raise();
            EventManager.invokeHaptic.Raise(vibrationTypes.MediumImpact);
            StopCoroutine(stuckableCheck);
            // Stopping the coroutine is not enough, as it may already have set the flag; clearing
            // it makes the next press wait a full second again.
            isStuckable = false;
        }
    }

    protected override void FixedUpdate()
    {
        // Before the run the meshes must still follow the settling wheels, so only gameOver stops
        // this.
        if (gameOver) return;
        foreach (var axle in axleInfos)
        {
            if (axle.leftWheel != null) ApplyLocalPositionToVisuals(axle.leftWheel);
            if (axle.rightWheel != null) ApplyLocalPositionToVisuals(axle.rightWheel);
        }
    }
}
