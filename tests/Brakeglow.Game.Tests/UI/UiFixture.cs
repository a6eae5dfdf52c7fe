/*
 * Builds a small level scene for the UI tests and records what the canvas sends to the event hub.
 * Level prepares the saved data, builds the canvas and adds a HubProbe, all inside the scene
 * callback of GameWorld. While enabled, the probe turns hub events into the fixture's lists and
 * counters, and answers the questions about truck count and scene type. Tests then drive Runtime
 * and read the results from the fixture.
 */
using Brakeglow.Engine;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Splines;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.UI;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Tests.UI;

/// <summary>A level scene holding only the store and the built canvas, with hub recorders.</summary>
internal sealed class UiFixture
{
    /// <summary>
    /// Filled in by Level, so a fixture made with new alone is not usable.
    /// </summary>
    public Runtime Runtime = null!;
    public UIManager Ui = null!;
    /// <summary>
    /// Looks up the current instance on each use, so a fixture does not keep a database of its own.
    /// </summary>
    public Database Db => Database.Instance;
    public readonly List<string> Sounds = new();
    public readonly List<vibrationTypes> Haptics = new();
    public readonly List<int> Chosen = new();
    public int WinGame, LoseGame, Paused, RefreshTruck, RefreshCase, BoingTruck, StopEngine;

    public static UiFixture Level(Action<Brakeglow.Game.Data.Data>? setup = null, bool bonus = false, LevelUiSettings? settings = null, int seed = 1,
        SplineComputer? road = null, bool opening = false, int truckCount = 6)
    {
        // Created before the scene, because the callback below stores the canvas in it and hands
        // it to the probe.
        var f = new UiFixture();
        f.Runtime = GameWorld.Scene(scene =>
        {
            var db = Database.Instance;
            // Setup has to run before the canvas is built, so that the canvas meets the test's
            // data and not the defaults.
            setup?.Invoke(db.data);
            f.Ui = UiBuilder.Build(scene, opening, bonus, road, settings);
            var probe = scene.Add(new GameObject("Probe")).AddComponent<HubProbe>();
            // Set after the component is added: the handlers read these fields only when an event
            // is raised, so nothing may be raised in between.
            probe.Fixture = f;
            probe.TruckCount = truckCount;
            if (opening) probe.IsOpening = true;
        }, seed).Runtime;
        return f;
    }

    /// <summary>
    /// A null object counts as not shown, and so does an active one under an inactive parent.
    /// </summary>
    public bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>Records what the UI raises, and answers the queries other subsystems would.</summary>
    internal sealed class HubProbe : Behaviour
    {
        public UiFixture Fixture = null!;
        public int TruckCount;
        public bool IsOpening;

        /// <summary>
        /// Subscribes a handler for each event the tests count and each question the canvas may
        /// ask; a new one needs its twin in OnDisable.
        /// </summary>
        protected override void OnEnable()
        {
            EventManager.playSound.Subscribe(Sound);
            EventManager.stopSound.Subscribe(Stop);
            EventManager.invokeHaptic.Subscribe(Haptic);
            EventManager.winGame.Subscribe(Win);
            EventManager.loseGame.Subscribe(Lose);
            EventManager.fountainPaused.Subscribe(Pause);
            EventManager.chooseItemIndex.Subscribe(Choose);
            EventManager.refreshTruck.Subscribe(Truck);
            EventManager.RefreshCase.Subscribe(Case);
            EventManager.scaleBoingTruck.Subscribe(Boing);
            EventManager.truckCount.Subscribe(Count);
            EventManager.checkingSceneType.Subscribe(Opening);
        }

        /// <summary>
        /// The hub is static and outlives the scene. A handler left behind would go on recording
        /// into an old fixture and answering for a later test.
        /// </summary>
        protected override void OnDisable()
        {
            EventManager.playSound.Remove(Sound);
            EventManager.stopSound.Remove(Stop);
            EventManager.invokeHaptic.Remove(Haptic);
            EventManager.winGame.Remove(Win);
            EventManager.loseGame.Remove(Lose);
            EventManager.fountainPaused.Remove(Pause);
            EventManager.chooseItemIndex.Remove(Choose);
            EventManager.refreshTruck.Remove(Truck);
            EventManager.RefreshCase.Remove(Case);
            EventManager.scaleBoingTruck.Remove(Boing);
            EventManager.truckCount.Remove(Count);
            EventManager.checkingSceneType.Remove(Opening);
        }

        private void Sound(string s) => Fixture.Sounds.Add(s);
        /// <summary>
        /// Only the idle engine sound is counted; stops of other sounds are ignored.
        /// </summary>
        private void Stop(string s) { if (s == "EngineIdle1") Fixture.StopEngine++; }
        private void Haptic(vibrationTypes v) => Fixture.Haptics.Add(v);
        private void Win() => Fixture.WinGame++;
        private void Lose() => Fixture.LoseGame++;
        private void Pause() => Fixture.Paused++;
        private void Choose(int i) => Fixture.Chosen.Add(i);
        private void Truck() => Fixture.RefreshTruck++;
        private void Case() => Fixture.RefreshCase++;
        private void Boing() => Fixture.BoingTruck++;
        /// <summary>
        /// Reads the field at the time of the question, so a test may change the count while the
        /// scene runs.
        /// </summary>
        private int Count() => TruckCount;
        private bool Opening() => IsOpening;
    }
}
