/*
 * Builds and runs a small level for the cargo tests: truck rig, final stretch, canvas, answers to
 * hub queries and a log of hub events. Create assembles everything inside the GameWorld.Scene
 * callback. Tests then drive the result by filling the holder with LoadItems, sending trigger
 * entries through Enter, which calls the handler by reflection, and moving the clock with Advance
 * or Frames. The pieces meet through two shared statics, EventManager and Database.Instance, so
 * handlers and records belong in place before the behaviours that use them run.
 */
using System.Numerics;
using System.Reflection;
using Brakeglow.Engine;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes.Templates;

namespace Brakeglow.Game.Tests.Cargo;

/// <summary>Answers the hub's queries that the truck and the UI answer in a level.</summary>
internal sealed class StandIns : Behaviour
{
    public Rigidbody? caseBody;
    public bool bonusLevel;
    public Canvas? canvas;
    public RectTransform? moneyTarget;

    /// <summary>
    /// Named methods are subscribed rather than lambdas, so that OnDisable can pass the same
    /// delegates to Remove.
    /// </summary>
    protected override void OnEnable()
    {
        EventManager.selectedCase.Subscribe(AnswerCase);
        EventManager.getIsBonusLevel.Subscribe(AnswerBonus);
        EventManager.getCanvas.Subscribe(AnswerCanvas);
        EventManager.uiMoneyTarget.Subscribe(AnswerTarget);
    }

    protected override void OnDisable()
    {
        EventManager.selectedCase.Remove(AnswerCase);
        EventManager.getIsBonusLevel.Remove(AnswerBonus);
        EventManager.getCanvas.Remove(AnswerCanvas);
        EventManager.uiMoneyTarget.Remove(AnswerTarget);
    }

    /// <summary>
    /// The exclamation mark performs no check at run time: a field left unset would be answered as
    /// null. Create therefore sets the fields before it adds the object to the scene.
    /// </summary>
    private Rigidbody AnswerCase() => caseBody!;
    private bool AnswerBonus() => bonusLevel;
    private Canvas AnswerCanvas() => canvas!;
    private RectTransform AnswerTarget() => moneyTarget!;
}

/// <summary>Records what the cargo behaviours raise on the hub.</summary>
internal sealed class HubLog
{
    /// <summary>
    /// One list for all the logged events keeps their relative order, which tests use to check that
    /// the leaderboard comes before the win.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<int> Money = new();
    public readonly List<string> Sounds = new();

    public HubLog()
    {
        // Amounts and sound names go to their own lists, while Events gets just the bare event
        // name. Other events with an argument append it to the name instead.
        EventManager.updateMoney.Subscribe(v => { Money.Add(v); Events.Add("updateMoney"); });
        EventManager.playSound.Subscribe(s => { Sounds.Add(s); Events.Add("playSound"); });
        EventManager.riseNegativeMoney.Subscribe(() => Events.Add("riseNegativeMoney"));
        EventManager.showWinPanel.Subscribe(() => Events.Add("showWinPanel"));
        EventManager.showFailPanel.Subscribe(() => Events.Add("showFailPanel"));
        EventManager.playLeaderBoard.Subscribe(() => Events.Add("playLeaderBoard"));
        EventManager.fountainFinished.Subscribe(() => Events.Add("fountainFinished"));
        EventManager.switchTheItemButtons.Subscribe(b => Events.Add("switchTheItemButtons " + b));
        EventManager.fountainOneTutorial.Subscribe(b => Events.Add("fountainOneTutorial " + b));
        EventManager.invokeHaptic.Subscribe(v => Events.Add("haptic " + v));
        EventManager.showNearMissMoney.Subscribe(v => Events.Add("showNearMissMoney " + v));
        EventManager.finalCamera.Subscribe(() => Events.Add("finalCamera"));
        EventManager.shopCamera.Subscribe(() => Events.Add("shopCamera"));
        EventManager.reduceMoney.Subscribe(() => Events.Add("reduceMoney"));
    }

    /// <summary>
    /// Matches the whole entry, so an event logged with its argument must be asked for with it:
    /// "showNearMissMoney 500" is found, "showNearMissMoney" alone counts zero.
    /// </summary>
    public int Count(string name) => Events.Count(e => e == name);
}

/// <summary>
/// A level stand-in: a rig laid out as a truck template lays it out (case, fountain, cargo holder), the
/// final with its machine and shops, a canvas with the money counter, and the hub log.
/// </summary>
internal sealed class CargoWorld
{
    /// <summary>
    /// Create fills these fields before it returns; the null-forgiving initialisers only quiet the
    /// compiler.
    /// </summary>
    public Runtime Runtime = null!;
    public HubLog Log = null!;
    public StandIns StandIns = null!;
    public Fountain Fountain = null!;
    public Brakeglow.Game.Cargo.Cargo Cargo = null!;
    public FinalManager Final = null!;
    public GameObject Truck = null!;
    public BoxCollider TruckCollider = null!;
    public WorldText Counter = null!;
    public GameObject FailObject = null!;

    /// <summary>
    /// The order inside matters. The records callback runs first, so templates and behaviours meet
    /// the changed database; the log subscribes before any object exists. The extra callback runs
    /// last and may use Final, Truck and Cargo, but Runtime is still null then, because it is
    /// assigned only once GameWorld.Scene has returned.
    /// </summary>
    public static CargoWorld Create(Action<Database>? records = null, Action<Scene, CargoWorld>? extra = null, bool bonus = false)
    {
        var w = new CargoWorld();
        w.Runtime = GameWorld.Scene(scene =>
        {
            records?.Invoke(Database.Instance);
            w.Log = new HubLog();
            var canvas = Canvas.Create("Canvas");
            var target = RectTransform.Create("MoneyCounter", canvas.Transform, new Vector2(700, 450), new Vector2(200, 80));
            scene.Add(canvas.GameObject);

            var rig = CargoTemplates.TruckRig("Rig");
            // The case and its counter are found by child position, so reordering children in the
            // rig template breaks these lookups.
            var caseObject = rig.Transform.GetChild(0).GameObject;
            w.Counter = caseObject.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<WorldText>()!;
            w.Fountain = rig.GetComponentInChildren<Fountain>()!;
            w.Cargo = rig.GetComponentInChildren<Brakeglow.Game.Cargo.Cargo>()!;
            scene.Add(rig);

            var standIns = new GameObject("StandIns").AddComponent<StandIns>();
            standIns.caseBody = caseObject.GetComponent<Rigidbody>();
            standIns.bonusLevel = bonus;
            standIns.canvas = canvas;
            standIns.moneyTarget = target;
            w.StandIns = standIns;
            scene.Add(standIns.GameObject);

            // Away from everything else, so that the physics delivers no trigger call the test does not send itself.
            w.Truck = new GameObject("Truck") { Tag = Tags.Car };
            w.Truck.Transform.Position = new Vector3(500, 0, -500);
            w.TruckCollider = w.Truck.AddComponent<BoxCollider>();
            scene.Add(w.Truck);

            var final = CargoTemplates.FinalStretch.Build();
            final.Transform.Position = new Vector3(0, 0, 200);
            scene.Add(final);
            w.Final = final.GetComponentInChildren<FinalManager>()!;
            // First throws when the final stretch has no object tagged Fail, which stops the setup
            // here instead of in a later assertion.
            w.FailObject = final.SelfAndDescendants().First(g => g.Tag == Tags.Fail);
            extra?.Invoke(scene, w);
        }).Runtime;
        return w;
    }

    /// <summary>Adds <paramref name="n"/> items worth <paramref name="value"/> to the holder directly.</summary>
    public void LoadItems(int n, int kindIndex)
    {
        // The worth is the kind's revenue, cut to a whole number by the cast, and is written into
        // the item's name as text. ConversionTests expects 20 for each item of kind 1 and 10 for
        // kind 0.
        int value = (int)Database.Instance.GetObjectData().items[kindIndex].revenue;
        for (int i = 0; i < n; i++)
        {
            // Parenting to the holder is what makes the item part of the load, and so raises
            // HolderCount by one.
            var item = Runtime.Instantiate(CargoTemplates.Item(kindIndex), Cargo.Transform.Position, Quaternion.Identity, Cargo.Transform);
            item.Name = value.ToString();
        }
    }

    public int HolderCount => Cargo.Transform.ChildCount;

    public void Advance(float seconds) => Runtime.Advance(seconds);
    public void Frames(int n) => Runtime.Frames(n);

    /// <summary>Delivers what the physics would: <paramref name="other"/> entered the trigger of <paramref name="receiver"/>.</summary>
    public static void Enter(Behaviour receiver, Collider other) =>
        typeof(Behaviour).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(receiver, new object[] { other });
}
