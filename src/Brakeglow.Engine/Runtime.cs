using System.Numerics;

namespace Brakeglow.Engine;

/// <summary>
/// One running game: clock, scenes, objects, behaviours and the engine modules. The headless host and
/// the window host both call <see cref="Frame"/> once a frame; only the frame duration and the devices differ.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<Behaviour> behaviours = new();
    private Behaviour[] frameBuffer = new Behaviour[64];
    private bool behavioursDirty;
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<(GameObject Go, double Due)> delayedDestroys = new();
    private readonly Dictionary<Type, object> services = new();

    public Runtime(int seed = 0)
    {
        Clock = new Clock();
        Random = new GameRandom(seed);
        Log = new WarningLog();
        Input = new InputState();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        PersistentScene = new Scene(this, "DontDestroyOnLoad", -1);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
        Ui = new UiSystem(this);
        Animation = new AnimationSystem(this);
        Particles = new ParticleSystemManager(this);
        Audio = new AudioSystem(this);
        Cameras = new CameraSystem(this);
        Rendering = new RenderWorld();
        Scenes.SceneLoaded += _ => Rendering.Snap();
        Haptics = new HapticsRecorder();
        Current = this;
    }

    /// <summary>
    /// The runtime most recently created. Only for the few single-instance accessors that must make
    /// an object when none exists; everything else reaches its runtime through its scene.
    /// </summary>
    public static Runtime? Current { get; private set; }

    public Clock Clock { get; }
    public GameRandom Random { get; }
    public WarningLog Log { get; }
    public InputState Input { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public Scene PersistentScene { get; }
    public PhysicsWorld Physics { get; }
    public TweenManager Tweens { get; }
    public UiSystem Ui { get; }
    public AnimationSystem Animation { get; }
    public ParticleSystemManager Particles { get; }
    public AudioSystem Audio { get; }
    public CameraSystem Cameras { get; }
    public RenderWorld Rendering { get; }

    /// <summary>The device haptics (the desktop has none: a recorder that respects the switch stands in).</summary>
    public IHapticsDevice Haptics { get; set; }

    /// <summary>When set, an exception in a behaviour call is rethrown (tests); otherwise it is logged and counted.</summary>
    public bool StrictExceptions { get; set; } = true;

    public int ExceptionCount { get; private set; }
    public List<string> ExceptionMessages { get; } = new();

    /// <summary>Seconds spent in physics steps during the last frame, measured by the host's timer if it set one.</summary>
    public Func<double>? HostTimer { get; set; }
    public double LastPhysicsSeconds { get; private set; }

    /// <summary>Raised after every fixed step's physics (for pilots and recorders).</summary>
    public event Action? AfterFixedStep;

    /// <summary>Raised at the end of every frame, after destruction and any scene load.</summary>
    public event Action? FrameEnded;

    /// <summary>Behaviours that are active and enabled, in the order they were enabled.</summary>
    public int LiveBehaviourCount => behaviours.Count;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> unscaled seconds:
    /// input; Start of new behaviours; fixed steps (FixedUpdate, physics-step tweens, physics and its
    /// trigger and collision calls); Update; due routines and delayed calls; tweens; animators;
    /// LateUpdate; cameras, particles and audio; destruction of objects marked this frame; a pending scene load.
    /// </summary>
    public void Frame(float frameSeconds)
    {
        Clock.BeginFrame(frameSeconds);
        Input.Sample(this);
        Ui.ProcessPointer(Input);

        var live = Snapshot();
        for (int i = 0; i < live.Length && live[i] != null; i++)
        {
            var b = live[i];
            if (!b.Started && b.IsActiveAndEnabled) { b.Started = true; Call(b, Phase.Start); }
        }

        LastPhysicsSeconds = 0;
        float fixedDt = Clock.FixedDeltaTime;
        Clock.Accumulator += Clock.DeltaTime;
        int steps = 0;
        while (Clock.Accumulator >= fixedDt - 1e-6f && Clock.DeltaTime > 0)
        {
            if (steps >= Clock.MaxFixedStepsPerFrame) { Clock.Accumulator = 0; break; }
            Clock.Accumulator -= fixedDt;
            Clock.FixedTime += fixedDt;
            steps++;
            FixedStep(fixedDt);
        }

        live = Snapshot();
        for (int i = 0; i < live.Length && live[i] != null; i++)
        {
            var b = live[i];
            if (b.Started && b.IsActiveAndEnabled) Call(b, Phase.Update);
        }

        Scheduler.Tick();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Animation.Update(Clock.DeltaTime);

        live = Snapshot();
        for (int i = 0; i < live.Length && live[i] != null; i++)
        {
            var b = live[i];
            if (b.Started && b.IsActiveAndEnabled) Call(b, Phase.LateUpdate);
        }

        Cameras.LateUpdate(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Particles.Update(Clock.DeltaTime);
        Audio.Update(Clock.UnscaledDeltaTime);

        ProcessDestroys();
        Scenes.ProcessPending();
        FrameEnded?.Invoke();
    }

    /// <summary>The host tells the game it was paused or resumed: every live behaviour hears it, in enable order.</summary>
    public void ApplicationPause(bool paused)
    {
        foreach (var b in behaviours.ToArray())
            if (b.IsActiveAndEnabled) Guard(b, "OnApplicationPause", () => b.OnApplicationPause(paused));
    }

    /// <summary>The host is quitting the app: every live behaviour hears it once, in enable order.</summary>
    public void ApplicationQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        foreach (var b in behaviours.ToArray())
            if (b.IsActiveAndEnabled) Guard(b, "OnApplicationQuit", b.OnApplicationQuit);
    }

    public bool HasQuit { get; private set; }

    /// <summary>Unloads the active scene and the kept objects (every behaviour is deactivated, so hub handlers go); the runtime is done.</summary>
    public void Shutdown()
    {
        if (Scenes.ActiveScene is { IsUnloaded: false } active) UnloadScene(active);
        if (!PersistentScene.IsUnloaded) UnloadScene(PersistentScene);
    }

    private void FixedStep(float dt)
    {
        Clock.InFixedStep = true;
        try
        {
            var live = Snapshot();
            for (int i = 0; i < live.Length && live[i] != null; i++)
            {
                var b = live[i];
                if (b.Started && b.IsActiveAndEnabled) Call(b, Phase.FixedUpdate);
            }
            Tweens.FixedStep(dt);
            double t0 = HostTimer?.Invoke() ?? 0;
            Physics.Step(dt);
            if (HostTimer != null) LastPhysicsSeconds += HostTimer() - t0;
            AfterFixedStep?.Invoke();
        }
        finally { Clock.InFixedStep = false; }
    }

    private Behaviour[] Snapshot()
    {
        if (behavioursDirty) { behaviours.RemoveAll(b => !b.IsActiveAndEnabled); behavioursDirty = false; }
        if (frameBuffer.Length < behaviours.Count + 1) frameBuffer = new Behaviour[behaviours.Count * 2 + 1];
        behaviours.CopyTo(frameBuffer);
        frameBuffer[behaviours.Count] = null!;
        return frameBuffer;
    }

    /// <summary>Runs a behaviour call; exceptions are rethrown under <see cref="StrictExceptions"/>, else logged.</summary>
    internal void Guard(Behaviour b, string what, Action call)
    {
        if (StrictExceptions) { call(); return; }
        try { call(); }
        catch (Exception e) { ReportException(b, what, e); }
    }

    private enum Phase { Start, FixedUpdate, Update, LateUpdate }

    // The per-frame calls go through a switch rather than a delegate, so that a frame allocates nothing.
    private void Call(Behaviour b, Phase phase)
    {
        if (StrictExceptions) { Invoke(b, phase); return; }
        try { Invoke(b, phase); }
        catch (Exception e) { ReportException(b, phase.ToString(), e); }
    }

    private static void Invoke(Behaviour b, Phase phase)
    {
        switch (phase)
        {
            case Phase.Start: b.Start(); break;
            case Phase.FixedUpdate: b.FixedUpdate(); break;
            case Phase.Update: b.Update(); break;
            case Phase.LateUpdate: b.LateUpdate(); break;
        }
    }

    /// <summary>As <see cref="Guard(Behaviour, string, Action)"/>, for calls with an argument (no closure per call).</summary>
    internal void Guard<T>(Behaviour b, string what, Action<Behaviour, T> call, T arg)
    {
        if (StrictExceptions) { call(b, arg); return; }
        try { call(b, arg); }
        catch (Exception e) { ReportException(b, what, e); }
    }

    private void ReportException(Behaviour b, string what, Exception e)
    {
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: not null } t ? t.InnerException! : e;
            ExceptionCount++;
            var msg = $"Exception in {b.GetType().Name}.{what} on '{(b.IsDestroyed ? "?" : b.GameObject.Name)}': {inner.GetType().Name}: {inner.Message}";
            if (ExceptionMessages.Count < 100) ExceptionMessages.Add(msg + "\n" + inner.StackTrace);
            Log.Warning(msg);
        }
    }

    // ---- objects ----

    /// <summary>Builds <paramref name="prefab"/> and places it at a world pose, under <paramref name="parent"/> or as a root of the active scene.</summary>
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = prefab.Build();
        if (parent != null)
        {
            go.Transform.LocalPosition = parent.InverseTransformPoint(position);
            go.Transform.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
            go.Transform.SetParent(parent, false);
        }
        else
        {
            go.Transform.LocalPosition = position;
            go.Transform.LocalRotation = rotation;
            AddToActiveScene(go);
        }
        return go;
    }

    /// <summary>Builds <paramref name="prefab"/> keeping its own local pose, under <paramref name="parent"/> or as a root.</summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        var go = prefab.Build();
        if (parent != null) go.Transform.SetParent(parent, false);
        else AddToActiveScene(go);
        return go;
    }

    /// <summary>Adds a detached tree to the active scene.</summary>
    public GameObject AddToActiveScene(GameObject go)
    {
        var scene = Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
        return scene.Add(go);
    }

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(GameObject go, float delay = 0f)
    {
        if (go.IsDestroyed) return;
        if (delay > 0) { delayedDestroys.Add((go, Clock.Time + delay)); return; }
        if (go.PendingDestroy) return;
        go.PendingDestroy = true;
        destroyQueue.Add(go);
    }

    /// <summary>Destroys now: deactivation, OnDestroy, removal from the scene graph.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        var parent = go.Transform.Parent;
        var scene = go.Scene;
        // Deactivate the whole subtree first (OnDisable everywhere), then destroy.
        var all = go.SelfAndDescendants().ToList();
        foreach (var o in all) o.IsDestroyed = true;
        Refresh(go);
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b && b.AwakeCalled && !c.IsDestroyed) Guard(b, "OnDestroy", b.OnDestroy);
                c.OnEngineDestroy();
                c.IsDestroyed = true;
            }
            Scheduler.StopAllAndCancel(o);
        }
        if (parent != null) parent.RemoveChildInternal(go.Transform);
        else scene?.RemoveRoot(go);
        go.SetSceneRecursive(null);
    }

    /// <summary>Keeps the object (a root) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null, true);
        if (go.Scene == PersistentScene) return;
        go.Scene?.RemoveRoot(go);
        PersistentScene.AddRoot(go);
        go.SetSceneRecursive(PersistentScene);
        Refresh(go);
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (go, due) = delayedDestroys[i];
                if (go.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
                if (due <= Clock.Time + 1e-7) { delayedDestroys.RemoveAt(i); Destroy(go); }
            }
        }
        for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void UnloadScene(Scene scene)
    {
        // Deactivate every object first so that hub handlers are removed before anything is destroyed.
        scene.IsUnloaded = true;
        foreach (var root in scene.Roots.ToList()) Refresh(root);
        foreach (var root in scene.Roots.ToList()) DestroyImmediate(root);
        delayedDestroys.RemoveAll(d => d.Go.IsDestroyed);
    }

    // ---- finding ----

    public IEnumerable<GameObject> LiveObjects()
    {
        foreach (var s in LoadedScenes())
            foreach (var go in s.AllObjects())
                if (go.LiveState) yield return go;
    }

    public IEnumerable<Scene> LoadedScenes()
    {
        yield return PersistentScene;
        if (Scenes.ActiveScene != null) yield return Scenes.ActiveScene;
    }

    // The searches below walk the live trees depth first without allocating: an inactive object hides
    // its whole subtree, and pilots and behaviours may search every frame.

    public GameObject? FindWithTag(string tag)
    {
        var a = FindIn(PersistentScene, tag, byTag: true);
        if (a != null || Scenes.ActiveScene == null) return a;
        return FindIn(Scenes.ActiveScene, tag, byTag: true);
    }

    public List<GameObject> FindGameObjectsWithTag(string tag) => LiveObjects().Where(g => g.Tag == tag).ToList();

    public GameObject? Find(string name)
    {
        var a = FindIn(PersistentScene, name, byTag: false);
        if (a != null || Scenes.ActiveScene == null) return a;
        return FindIn(Scenes.ActiveScene, name, byTag: false);
    }

    public T? FindObjectOfType<T>() where T : class
    {
        var a = FindComponentIn<T>(PersistentScene);
        if (a != null || Scenes.ActiveScene == null) return a;
        return FindComponentIn<T>(Scenes.ActiveScene);
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        CollectIn(PersistentScene, list);
        if (Scenes.ActiveScene != null) CollectIn(Scenes.ActiveScene, list);
        return list;
    }

    private static GameObject? FindIn(Scene scene, string key, bool byTag)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i], key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string key, bool byTag)
    {
        if (!go.LiveState) return null;
        if (byTag ? go.Tag == key : go.Name == key) return go;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindIn(children[i].GameObject, key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindComponentIn<T>(Scene scene) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindComponentIn<T>(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindComponentIn<T>(GameObject go) where T : class
    {
        if (!go.LiveState) return null;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return t;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindComponentIn<T>(children[i].GameObject);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectIn<T>(Scene scene, List<T> list) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectIn(roots[i], list);
    }

    private static void CollectIn<T>(GameObject go, List<T> list) where T : class
    {
        if (!go.LiveState) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed) list.Add(t);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectIn(children[i].GameObject, list);
    }

    /// <summary>Count of objects in loaded scenes (live or not), for leak checks.</summary>
    public int CountSceneObjects() => LoadedScenes().Sum(s => s.CountObjects());

    // ---- activation ----

    /// <summary>Brings the liveness of <paramref name="go"/> and its subtree up to date, calling the activation hooks.</summary>
    internal void Refresh(GameObject go)
    {
        bool live = go.Scene != null && !go.Scene.IsLoading && !go.Scene.IsUnloaded && !go.IsDestroyed && go.ActiveInHierarchy;
        if (live != go.LiveState)
        {
            go.LiveState = live;
            var comps = go.ComponentList.ToArray();
            if (live)
            {
                foreach (var c in comps) if (!c.IsDestroyed && c is not Behaviour) c.OnEngineActivate();
                foreach (var c in comps)
                {
                    if (c is not Behaviour b || c.IsDestroyed || !go.LiveState) continue;
                    if (!b.AwakeCalled) { b.AwakeCalled = true; Guard(b, "Awake", b.Awake); }
                    RefreshBehaviour(b);
                }
            }
            else
            {
                foreach (var c in comps) if (c is Behaviour b) RefreshBehaviour(b);
                foreach (var c in comps) if (!c.IsDestroyed && c is not Behaviour) c.OnEngineDeactivate();
                Scheduler.StopAllAndCancel(go);
            }
        }
        var children = go.Transform.Children;
        if (children.Count == 0) return;
        foreach (var child in children.ToArray()) Refresh(child.GameObject);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        bool should = !b.IsDestroyed && b.GameObject.LiveState && b.Enabled && b.AwakeCalled;
        if (should == b.EnabledState) return;
        b.EnabledState = should;
        if (should)
        {
            behaviours.Add(b);
            Guard(b, "OnEnable", b.OnEnable);
        }
        else
        {
            behavioursDirty = true;
            Scheduler.StopAll(b);
            Guard(b, "OnDisable", b.OnDisable);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        if (!go.LiveState) return;
        if (c is Behaviour b)
        {
            b.AwakeCalled = true;
            Guard(b, "Awake", b.Awake);
            RefreshBehaviour(b);
        }
        else c.OnEngineActivate();
    }
}
