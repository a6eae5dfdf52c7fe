namespace Brakeglow.Engine.Scenes;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Engine components (bodies, colliders,
/// renderers) hook the activation calls; game code derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>The runtime of the scene this component lives in, or null while it is a detached template part.</summary>
    public Runtime? Runtime => gameObject?.Runtime;

    /// <summary>True once the owning object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    internal bool IsAttached => gameObject != null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the object becomes active in a live scene (before behaviours' OnEnable).</summary>
    protected internal virtual void OnEngineActivate() { }

    /// <summary>Called when the object stops being active in a live scene.</summary>
    protected internal virtual void OnEngineDeactivate() { }

    /// <summary>Called once when the component is destroyed with its object.</summary>
    protected internal virtual void OnEngineDestroy() { }

    public static implicit operator bool(Component? c) => c != null && !c.IsDestroyed;
}
