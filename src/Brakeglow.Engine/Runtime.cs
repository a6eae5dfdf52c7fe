using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Audio;
using Brakeglow.Engine.Cameras;
using Brakeglow.Engine.Haptics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Particles;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Rendering;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;
using Brakeglow.Engine.Tweens;
using Brakeglow.Engine.UI;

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
        MakeCurrent();
    }

    private static readonly AsyncLocal<Runtime?> ambient = new();

    /// <summary>
    /// The runtime running in this execution context: the one most recently created, stepped or entered
    /// here (it flows into tasks started from here, so each test and each host has its own). Every
    /// behaviour call, scene load and frame makes its runtime current first. The game keeps its hub and
    /// single instances per runtime through this; everything else reaches its runtime through its scene.
    /// </summary>
    public static Runtime? Current => ambient.Value;

    /// <summary>Makes this runtime <see cref="Current"/> in this execution context (a host or a test stepping two runtimes side by side).</summary>
    public void MakeCurrent()
    {
        if (ambient.Value != this) ambient.Value = this;
    }

    private object?[] locals = Array.Empty<object?>();

    /// <summary>This runtime's value of <paramref name="local"/>, made on first use.</summary>
    internal T Local<T>(RuntimeLocal<T> local) where T : class
    {
        int i = local.Index;
        if (i >= locals.Length) Array.Resize(ref locals, Math.Max(i + 1, locals.Length * 2));
        return (T)(locals[i] ??= local.Create());
    }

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

    /// <summary>The installed service of type <typeparamref name="T"/>; throws, naming the type, when there is none.</summary>
    public T Require<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new InvalidOperationException($"No {typeof(T).FullName} is installed in this runtime (GameSetup installs the game's services; a test harness installs its own).");

    /// <summary>A service that a run may lack on purpose (development keys, a scene override, a bare test scene's
    /// store): null when none is installed. Everything a run cannot do without is taken with <see cref="Require{T}"/>.</summary>
    public T? Optional<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The host tells the game it was paused or resumed: every live behaviour hears it, in enable order.</summary>
    public void ApplicationPause(bool paused)
    {
        MakeCurrent();
        foreach (var b in behaviours.ToArray())
            if (b.IsActiveAndEnabled) Guard(b, "OnApplicationPause", () => b.OnApplicationPause(paused));
    }

    /// <summary>The host is quitting the app: every live behaviour hears it once, in enable order.</summary>
    public void ApplicationQuit()
    {
        if (HasQuit) return;
        MakeCurrent();
        HasQuit = true;
        foreach (var b in behaviours.ToArray())
            if (b.IsActiveAndEnabled) Guard(b, "OnApplicationQuit", b.OnApplicationQuit);
    }

    public bool HasQuit { get; private set; }

    /// <summary>Unloads the active scene and the kept objects (every behaviour is deactivated, so hub handlers go); the runtime is done.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        if (Scenes.ActiveScene is { IsUnloaded: false } active) UnloadScene(active);
        if (!PersistentScene.IsUnloaded) UnloadScene(PersistentScene);
    }
}
