namespace Brakeglow.Game.Core;

/// <summary>
/// One slot of the hub: an ordered list of handlers. A raise calls the handlers of the list as it was
/// when the raise began; removing takes out the last equal handler (same target, same method).
/// </summary>
public abstract class HubSlot<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] handlers = Array.Empty<TDelegate>();

    protected HubSlot(string name) => Name = name;

    public string Name { get; }
    public int Count => handlers.Length;
    public bool HasSubscribers => handlers.Length > 0;

    /// <summary>The list at this moment; a raise works on such a snapshot.</summary>
    protected TDelegate[] Snapshot => handlers;

    public void Subscribe(TDelegate handler)
    {
        var next = new TDelegate[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        handlers = next;
    }

    public void Remove(TDelegate handler)
    {
        for (int i = handlers.Length - 1; i >= 0; i--)
        {
            if (!handlers[i].Equals(handler)) continue;
            var next = new TDelegate[handlers.Length - 1];
            Array.Copy(handlers, 0, next, 0, i);
            Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
            handlers = next;
            return;
        }
    }

    /// <summary>Drops every handler (tests only: the game never clears a slot wholesale).</summary>
    internal void ClearForTests() => handlers = Array.Empty<TDelegate>();

    public override string ToString() => $"{Name} ({handlers.Length})";
}

public sealed class EventSlot(string name) : HubSlot<Action>(name)
{
    public void Raise()
    {
        foreach (var h in Snapshot) h();
    }
}

public sealed class EventSlot<T>(string name) : HubSlot<Action<T>>(name)
{
    public void Raise(T arg)
    {
        foreach (var h in Snapshot) h(arg);
    }
}

public sealed class EventSlot<T1, T2>(string name) : HubSlot<Action<T1, T2>>(name)
{
    public void Raise(T1 a, T2 b)
    {
        foreach (var h in Snapshot) h(a, b);
    }
}

/// <summary>A query: every handler is called in order and the last one's answer is returned; none gives the empty value.</summary>
public sealed class QuerySlot<T>(string name) : HubSlot<Func<T>>(name)
{
    public T? Ask()
    {
        T? answer = default;
        foreach (var h in Snapshot) answer = h();
        return answer;
    }
}
