using System.Collections;
using System.Numerics;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Physics;
using Brakeglow.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Scenes;

/// <summary>
/// Base class of every game behaviour. The runtime calls, in one frame (see <see cref="Runtime.Frame"/>):
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object first becomes active in a live scene; then
/// <see cref="OnEnable"/> each time it becomes active and enabled (both immediately, during the
/// call that made it so: a scene load, an instantiate, a SetActive).</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which it is active and enabled.</item>
/// <item><see cref="FixedUpdate"/> before every fixed physics step, then the step's trigger and collision calls.</item>
/// <item><see cref="Update"/> every frame; then due routines and delayed calls; then tweens.</item>
/// <item><see cref="LateUpdate"/> after all of those.</item>
/// <item><see cref="OnDisable"/> when deactivated or disabled; <see cref="OnDestroy"/> when destroyed.</item>
/// </list>
/// Routines (<see cref="StartCoroutine"/>) and delayed calls (<see cref="Invoke"/>) wait scaled game time
/// and are stopped when the behaviour is deactivated.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Started { get; set; }
    internal bool EnabledState { get; set; }
    internal bool AwakeCalled { get; set; }

    /// <summary>Disabled behaviours get no per-frame calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject.Scene != null) GameObject.Scene.Runtime.RefreshBehaviour(this);
        }
    }

    /// <summary>Active and enabled in a live scene.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    /// <summary>The runtime, for a behaviour that is live (throws otherwise).</summary>
    protected Runtime World => Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a scene.");

    /// <summary>The frame clock of the scene.</summary>
    protected Clock Time => World.Clock;

    protected InputState Input => World.Input;

    protected GameRandom Random => World.Random;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The app was paused (true: sent to the background, lost focus, minimised) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The app is quitting (window closed, Ctrl+C, SIGTERM); called before the scenes are torn down.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>A collider of this object (or of its body) entered a trigger volume, or a body entered this trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A new contact with another collider began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Scheduler.Start(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) routine.Stop();
    }

    public void StopAllCoroutines() => Runtime?.Scheduler.StopAll(this);

    /// <summary>
    /// Calls the parameterless method named <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.
    /// The name must be one that <see cref="DelayedCall"/> knows; otherwise <see cref="MissingMethodException"/>.
    /// </summary>
    public void Invoke(string methodName, float delay) => World.Scheduler.Invoke(this, methodName, delay);

    /// <summary>
    /// The methods <see cref="Invoke"/> may call, by name: a class that schedules calls overrides this with a
    /// switch over <c>nameof(Method) => Method</c> and ends it with <c>base.DelayedCall(methodName)</c>, so the
    /// table is fixed at compile time (no reflection, nothing for a trimmed build to lose). Null: no such method.
    /// </summary>
    protected internal virtual Action? DelayedCall(string methodName) => null;

    public void CancelInvoke() => Runtime?.Scheduler.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => Runtime?.Scheduler.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => Runtime?.Scheduler.IsInvoking(this, methodName) ?? false;

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(prefab, position, rotation, parent);

    public GameObject Instantiate(Prefab prefab, Transform? parent = null) => World.Instantiate(prefab, parent);

    public void Destroy(GameObject target, float delay = 0f) => World.Destroy(target, delay);

    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    public GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    protected void LogWarning(string message) => World.Log.Warning(message);

    /// <summary>A warning with a mark: <see cref="LogMark.Act"/> for one the player must act on.</summary>
    protected void LogWarning(EventId mark, string message) => World.Log.Warning(mark, message);
}
