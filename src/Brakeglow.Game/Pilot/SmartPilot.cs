using System.Numerics;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Data;
using Brakeglow.Game.Truck;
using Brakeglow.Game.UI;

namespace Brakeglow.Game.Pilot;

/// <summary>
/// Plays a level like a careful player, through the controls at their screen positions. Before the run
/// it buys an upgrade now and then (when the money is over twice its price, taking balance, capacity
/// and size in turn), continues, holds an offer card until the case is full and presses start. On the
/// road it holds the throttle and lifts it when it reads trouble ahead on the screen: a curve too sharp
/// for its speed, a closed door it would reach before it opens, and a crossing whose train, traffic car
/// or pendulum weight would be on the road while the truck passes; it presses again once that is clear.
/// It leaves the win or fail panel through next or retry.
/// </summary>
public sealed partial class SmartPilot : IPilot
{
    /// <summary>Sideways acceleration the truck is trusted to hold in a curve, m/s².</summary>
    public float CurveGrip { get; init; } = 3.2f;

    /// <summary>Deceleration planned with when lifting, m/s² (the truck brakes harder than this).</summary>
    public float PlanBrake { get; init; } = 4f;

    /// <summary>Deceleration the truck surely reaches; a stop that needs more is not tried.</summary>
    public float MaxBrake { get; init; } = 7f;

    /// <summary>Acceleration assumed from a press, m/s², and the speed it is assumed to reach.</summary>
    public float Accel { get; init; } = 4f;

    /// <summary>Speed a careful player breaks through a barrier at, m/s: the jolt then keeps the load in.</summary>
    public const float BarrierSpeed = 10f;
    public float TopSpeed { get; init; } = 26f;

    /// <summary>Seconds of room kept on each side of a hazard's busy time.</summary>
    public float TimeMargin { get; init; } = 0.6f;

    /// <summary>Diagnostic lines (distance, speed, decisions) while driving; null writes none.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>Seconds the pilot looks at the win or fail panel before it leaves (0: at once), as a player would.</summary>
    public float EndPanelDwell
    {
        get => pointer.EndPanelDwell;
        set => pointer.EndPanelDwell = value;
    }

    public string Name => "smart";

    private readonly PilotPointer pointer = new();
    private bool boughtThisScene;
    private int upgradeTurn;
    private Road? road;
    private double lastSwitch, waitingSince;
    private object? pushing;
    private RectTransform? heldCard;
    private string reason = "";
    private double nextTrace;

    // The panels and the truck of the scene, found once: a search of every object a frame cost more than the pilot's own work.
    private UIManager? cachedUi;
    private TruckController? cachedTruck;

    private static bool Live(Behaviour? b) => b is { IsDestroyed: false, Enabled: true } && b.GameObject.IsLive;

    public InputFrame Poll(Runtime runtime)
    {
        double now = runtime.Clock.UnscaledTime;
        var early = pointer.Begin(runtime, now, out bool newScene);
        if (newScene)
        {
            boughtThisScene = false;
            road = null;
            waitingSince = double.PositiveInfinity;
            pushing = null;
            heldCard = null;
            cachedUi = null;
            cachedTruck = null;
        }
        if (early != null) return early.Value;

        var ui = Live(cachedUi) ? cachedUi : cachedUi = runtime.FindObjectOfType<UIManager>();
        var truck = Live(cachedTruck) ? cachedTruck : cachedTruck = runtime.FindObjectOfType<TruckController>();
        if (ui == null || truck == null) return pointer.Held ? pointer.Up() : pointer.Still();
        var c = ui.pilotControls;
        road ??= Road.Read(runtime, ui);
        road?.Observe(runtime);

        if (truck.gameStarted && !truck.gameOver) return Drive(runtime, truck);
        if (Trace != null && now >= nextTrace)
        {
            nextTrace = now + 2;
            Trace($"t={now:0.0} panels: start={PilotControls.IsPressable(c.startButton)} continue={PilotControls.IsPressable(c.continueButton)} " +
                  $"card={c.FirstPressableCard() != null} next={PilotControls.IsPressable(c.nextButton)} retry={PilotControls.IsPressable(c.retryButton)} " +
                  $"held={pointer.Held} over={truck.gameOver} waiting={truck.IsWaiting}");
        }
        if (pointer.EndOrStart(now, truck, c) is { } panel) return panel;
        if (!pointer.Held && PilotControls.IsPressable(c.continueButton))
        {
            if (!boughtThisScene && Upgrade(c) is { } upgrade)
            {
                boughtThisScene = true;
                return pointer.TapFirst(now, upgrade);
            }
            return pointer.TapFirst(now, c.continueButton);
        }
        var card = c.FirstPressableCard();
        // The first two-kind offer stops the fill halfway and hands over to the other card: let go of this one.
        if (pointer.Held) return heldCard != null && card != null && card != heldCard ? pointer.Up() : pointer.Still();
        if (card != null && pointer.TapReady(now))
        {
            heldCard = card;
            pointer.Position = PilotControls.ScreenCentre(card);
            return pointer.Down();
        }
        return pointer.Still();
    }

    // The next upgrade in turn when it costs under half the money, once per visit of the panel.
    private RectTransform? Upgrade(PilotControls c)
    {
        var db = Database.Instance;
        if (db == null) return null;
        var inc = db.GetIncrementalData();
        int money = db.GetGameplayData().totalMoney;
        var choices = new (RectTransform? control, int price)[]
        {
            (c.upgradeBalance, inc.balanceBaseCost), (c.upgradeCapacity, inc.capacityBaseCost), (c.upgradeSize, inc.sizeBaseCost),
        };
        for (int k = 0; k < choices.Length; k++)
        {
            var (control, price) = choices[(upgradeTurn + k) % choices.Length];
            if (price <= 0 || money <= 2L * price || !PilotControls.IsPressable(control)) continue;
            upgradeTurn = (upgradeTurn + k + 1) % choices.Length;
            return control;
        }
        return null;
    }

    private InputFrame Drive(Runtime runtime, TruckController truck)
    {
        pointer.Position = new Vector2(runtime.Rendering.ScreenWidth * 0.5f, runtime.Rendering.ScreenHeight * 0.6f);
        // A hint froze the game: it waits for the finger to lift (one already up goes down first, to lift).
        if (runtime.Clock.TimeScale == 0f) return pointer.Held ? pointer.Up() : pointer.Down();
        var rb = truck.truckRigidBody;
        if (road == null || rb == null) return pointer.Held ? pointer.Still() : pointer.Down();

        bool go = road.ShouldDrive(runtime, rb, this, out string why);
        double now = runtime.Clock.Time;
        if (Trace != null && now >= nextTrace)
        {
            nextTrace = now + 0.5;
            Trace($"t={now:0.0} s={road.DistanceOf(rb.Position):0.0} v={rb.Velocity.Length():0.0} items={runtime.FindObjectOfType<Cargo.Cargo>()?.Transform.ChildCount} pointer.Held={pointer.Held} {why}");
        }
        // Short presses and lifts only chatter: keep each state a moment.
        if (rb.Velocity.Length() > 2.5f || double.IsPositiveInfinity(waitingSince)) waitingSince = now;
        if (go == pointer.Held || now - lastSwitch < 0.12) return pointer.Still();
        lastSwitch = now;
        reason = why;
        Trace?.Invoke($"t={now:0.0} {(go ? "press" : "lift")}: {why}");
        return go ? pointer.Down() : pointer.Up();
    }



    /// <summary>Deceleration of the truck while the throttle is lifted, m/s² (it brakes hard).</summary>
    public float LiftBrake { get; init; } = 11f;

    /// <summary>Longest lift planned to reach a crossing in its gap, seconds.</summary>
    public float LongestTimedLift { get; init; } = 8f;

    // The shortest lift (from now, then the throttle held) after which the truck covers the crossing from
    // `enter` to `exit` metres ahead while it is clear; null when none does. A lift that stops the truck
    // must stop it within `stopRoom`.
    private double? LiftToFit(Runtime runtime, Road.IBusy hazard, float enter, float exit, float v, float stopRoom, float margin)
    {
        double now = runtime.Clock.Time;
        float stopAfter = v / LiftBrake;
        for (float lift = 0.2f; lift <= LongestTimedLift; lift += 0.2f)
        {
            if (lift >= stopAfter && v * v / (2 * LiftBrake) > stopRoom) return null;
            double tIn = TimeToCover(enter, v, lift) - margin;
            double tOut = TimeToCover(exit, v, lift) + margin;
            if (hazard.Busy(runtime, now + Math.Max(0, tIn), now + tOut) == null) return lift;
        }
        return null;
    }

    /// <summary>Seconds to cover <paramref name="distance"/> lifting for <paramref name="lift"/> seconds first (standing once stopped), then holding.</summary>
    private double TimeToCover(float distance, float v, float lift)
    {
        float braking = MathF.Min(lift, v / LiftBrake);
        float covered = v * braking - 0.5f * LiftBrake * braking * braking;
        if (covered >= distance) return (v - MathF.Sqrt(MathF.Max(0f, v * v - 2 * LiftBrake * distance))) / LiftBrake;
        return lift + TimeToCover(distance - covered, v - LiftBrake * braking);
    }

    /// <summary>Seconds to cover <paramref name="distance"/> from speed <paramref name="v"/> with the throttle pointer.Held.</summary>
    private double TimeToCover(float distance, float v)
    {
        if (distance <= 0) return 0;
        v = MathF.Min(v, TopSpeed);
        float toTop = (TopSpeed * TopSpeed - v * v) / (2 * Accel);
        if (distance <= toTop) return (-v + MathF.Sqrt(v * v + 2 * Accel * distance)) / Accel;
        return (TopSpeed - v) / Accel + (distance - toTop) / TopSpeed;
    }
}
