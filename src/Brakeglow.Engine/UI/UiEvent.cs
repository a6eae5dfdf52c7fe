namespace Brakeglow.Engine.UI;

/// <summary>The calls a control makes, in the order they were bound (a scene binds a behaviour's control here).</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(Action call) => listeners.Add(call);
    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every bound action; a listener bound during the call runs next time.</summary>
    public void Invoke()
    {
        foreach (var call in listeners.ToArray()) call();
    }
}
