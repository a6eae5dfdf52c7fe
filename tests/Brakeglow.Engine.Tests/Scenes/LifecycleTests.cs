/*
 * Checks when the runtime calls a behaviour's lifecycle methods, and how coroutines, delayed
 * calls, destruction and scene loads fit into the frame. A probe behaviour writes down the name of
 * each call it gets, and the tests step the runtime and compare that record with the expected
 * order. Where the order between several objects matters, the probes also write to one shared
 * static list, which has to be reset afterwards. The last test covers the seeded random generator.
 */
using System.Collections;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Overrides the lifecycle methods to record them. Calls holds bare names for one probe, while
    /// Shared gets the same names with the label in front, so that entries of different objects can
    /// be told apart.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        /// <summary>
        /// Static, so it outlives a test. Whoever sets it must clear it in a finally block, or
        /// probes of later tests would go on writing to the old list.
        /// </summary>
        public static List<string>? Shared;
        private void Add(string s) { Calls.Add(s); Shared?.Add(Label + s); }
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void FixedUpdate() => Add("FixedUpdate");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
        public void Later() => Add("Later");
        /// <summary>
        /// Maps the name passed to Invoke to the method to run. Names other than Later are left to
        /// the base class.
        /// </summary>
        protected internal override Action? DelayedCall(string methodName) => methodName == nameof(Later) ? Later : base.DelayedCall(methodName);
        /// <summary>
        /// R0 is recorded as soon as the routine starts, R1 after the wait, and R2 a frame after
        /// R1.
        /// </summary>
        public IEnumerator Waits(float s) { Add("R0"); yield return Wait.Seconds(s); Add("R1"); yield return null; Add("R2"); }
    }

    [Fact]
    public void FirstFrame_RunsCallsInFrameOrder()
    {
        Probe? p = null;
        var rt = TestWorld.Create(s => p = s.Add(new GameObject("a")).AddComponent<Probe>());
        Assert.Equal(new[] { "Awake", "OnEnable" }, p!.Calls);
        // Two fixed steps fit into this frame, so FixedUpdate shows up twice, after Start and
        // before Update.
        rt.Frame(1f / 30f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "FixedUpdate", "Update", "LateUpdate" }, p.Calls);
    }

    [Fact]
    public void SceneBuild_WakesObjectsOnlyAfterBuilderReturns()
    {
        var order = new List<string>();
        Probe.Shared = order;
        try
        {
            TestWorld.Create(s =>
            {
                // The label is set after AddComponent and still appears on Awake, because waking
                // is put off until the builder returns.
                s.Add(new GameObject("a")).AddComponent<Probe>().Label = "a.";
                order.Add("built a");
                s.Add(new GameObject("b")).AddComponent<Probe>().Label = "b.";
            });
        }
        finally { Probe.Shared = null; }
        Assert.Equal(new[] { "built a", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, order);
    }

    [Fact]
    public void Deactivation_StopsRoutinesAndDelayedCalls_AndReactivationEnablesAgain()
    {
        Probe? p = null;
        var rt = TestWorld.Create(s => p = s.Add(new GameObject("a")).AddComponent<Probe>());
        rt.Frame(1f / 30f);
        p!.StartCoroutine(p.Waits(0.5f));
        p.Invoke(nameof(Probe.Later), 0.2f);
        // Both the routine and the delayed call are pending here. The second that follows outlasts
        // the 0.5 s and the 0.2 s they were waiting for.
        p.GameObject.SetActive(false);
        rt.Advance(1f);
        Assert.DoesNotContain("R1", p.Calls);
        Assert.DoesNotContain("Later", p.Calls);
        p.GameObject.SetActive(true);
        Assert.Equal("OnEnable", p.Calls[^1]);
        // Switching the object back on repeats OnEnable but not Awake.
        Assert.Single(p.Calls, c => c == "Awake");
    }

    [Fact]
    public void Routine_WaitsScaledSeconds_AndTimeScaleZeroFreezesIt()
    {
        Probe? p = null;
        var rt = TestWorld.Create(s => p = s.Add(new GameObject("a")).AddComponent<Probe>());
        rt.Frame(1f / 30f);
        p!.StartCoroutine(p.Waits(1f));
        Assert.Equal("R0", p.Calls[^1]);
        // 0.9 s of the 1 s wait pass here. The five frozen seconds add nothing, and the last 0.2 s
        // carry the routine past its wait and into the next frame for R2.
        rt.Advance(0.9f);
        Assert.DoesNotContain("R1", p.Calls);
        rt.Clock.TimeScale = 0;
        rt.Advance(5f);
        Assert.DoesNotContain("R1", p.Calls);
        rt.Clock.TimeScale = 1;
        rt.Advance(0.2f);
        Assert.Contains("R1", p.Calls);
        Assert.Contains("R2", p.Calls);
    }

    [Fact]
    public void DelayedCall_RunsOnceAfterDelay()
    {
        Probe? p = null;
        var rt = TestWorld.Create(s => p = s.Add(new GameObject("a")).AddComponent<Probe>());
        p!.Invoke(nameof(Probe.Later), 0.25f);
        // At 1/30 s a frame, seven frames make 0.233 s, just short of the delay, and nine make 0.3
        // s.
        rt.Frames(7);
        Assert.DoesNotContain("Later", p.Calls);
        rt.Frames(2);
        Assert.Single(p.Calls, c => c == "Later");
        // A further second would show a call that repeats.
        rt.Advance(1f);
        Assert.Single(p.Calls, c => c == "Later");
    }

    [Fact]
    public void Destroy_HappensAtFrameEnd_OrAfterDelay()
    {
        Probe? p = null, q = null;
        var rt = TestWorld.Create(s =>
        {
            p = s.Add(new GameObject("a")).AddComponent<Probe>();
            q = s.Add(new GameObject("b")).AddComponent<Probe>();
        });
        // Destroy only queues the object: it still counts as alive until the coming frame ends.
        rt.Destroy(p!.GameObject);
        rt.Destroy(q!.GameObject, 0.5f);
        Assert.False(p.GameObject.IsDestroyed);
        rt.Frame(1f / 30f);
        Assert.True(p.GameObject.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p.Calls.TakeLast(2));
        Assert.False(q.GameObject.IsDestroyed);
        // Together with the frame before, this passes the 0.5 s delay.
        rt.Advance(0.6f);
        Assert.True(q.GameObject.IsDestroyed);
        Assert.Null(rt.Find("b"));
    }

    [Fact]
    public void SceneLoad_DeactivatesOldBeforeNewWakes_AndKeepsPersistentObjects()
    {
        var order = new List<string>();
        Probe.Shared = order;
        try
        {
            var rt = new Runtime(1);
            // The order of registration gives the build index, so LoadScene(1) below means B.
            rt.Scenes.Register("A", s => s.Add(new GameObject("a")).AddComponent<Probe>().Label = "a.");
            rt.Scenes.Register("B", s => s.Add(new GameObject("b")).AddComponent<Probe>().Label = "b.");
            rt.Scenes.LoadNow("A");
            var keep = new GameObject("keep");
            rt.AddToActiveScene(keep);
            keep.AddComponent<Probe>().Label = "k.";
            rt.DontDestroyOnLoad(keep);
            rt.Frame(1f / 30f);
            // Drops what was recorded during set-up, so the positions looked up below belong to
            // the scene change alone.
            order.Clear();
            rt.Scenes.LoadScene(1);
            rt.Frame(1f / 30f);
            int disable = order.IndexOf("a.OnDisable"), wake = order.IndexOf("b.Awake");
            // IndexOf gives -1 for a missing entry, so without the first condition a disable that
            // never happened would pass as early enough.
            Assert.True(disable >= 0 && wake > disable);
            Assert.DoesNotContain("k.OnDisable", order);
            Assert.Equal("B", rt.Scenes.ActiveScene!.Name);
            Assert.Equal(1, rt.Scenes.ActiveScene.BuildIndex);
            Assert.NotNull(rt.Find("keep"));
            Assert.Null(rt.Find("a"));
        }
        finally { Probe.Shared = null; }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    public void Random_IsSeededAndInRange(int seed)
    {
        // Two generators with one seed must agree draw by draw, so both have to be asked in the
        // same order, whole numbers and fractions mixed.
        var a = new GameRandom(seed);
        var b = new GameRandom(seed);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(3, 7);
            Assert.Equal(x, b.Range(3, 7));
            // The upper bound of the whole-number range is left out: Range(3, 7) gives 3 to 6.
            Assert.InRange(x, 3, 6);
            float f = a.Range(-1f, 1f);
            Assert.Equal(f, b.Range(-1f, 1f));
            Assert.InRange(f, -1f, 1f);
        }
    }
}
