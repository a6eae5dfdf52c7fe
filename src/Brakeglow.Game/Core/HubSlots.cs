using Brakeglow.Engine;

namespace Brakeglow.Game.Core;

/// <summary>
/// One slot of the hub as tests and reports see it, whatever its handlers' shape: its name and how many
/// handlers the running game has on it.
/// </summary>
public abstract class HubSlot
{
    private static int count;

    protected HubSlot(string name)
    {
        Name = name;
        Index = Interlocked.Increment(ref count) - 1;
    }

    public string Name { get; }

    /// <summary>Where the slot's list lives in a runtime's state.</summary>
    internal int Index { get; }

    /// <summary>Handlers on this slot in the running game.</summary>
    public int Count => CountIn(GameState.Current);

    public bool HasSubscribers => Count > 0;

    /// <summary>Handlers on this slot in <paramref name="runtime"/>'s hub.</summary>
    public int CountIn(Runtime runtime) => CountIn(GameState.For(runtime));

    private protected abstract int CountIn(GameState state);

    public override string ToString() => $"{Name} ({Count})";
}

/// <summary>
/// A slot of the hub: an ordered list of handlers, one list per running runtime. A raise calls the
/// handlers of the list as it was when the raise began; removing takes out the last equal handler (same
/// target, same method).
/// </summary>
public abstract class HubSlot<TDelegate> : HubSlot where TDelegate : Delegate
{
    protected HubSlot(string name) : base(name) { }

    private protected override int CountIn(GameState state) => state.Handlers<TDelegate>(Index)?.Length ?? 0;

    /// <summary>The list at this moment; a raise works on such a snapshot.</summary>
    protected TDelegate[] Snapshot => GameState.Current.Handlers<TDelegate>(Index) ?? Array.Empty<TDelegate>();

    public void Subscribe(TDelegate handler)
    {
        var state = GameState.Current;
        var handlers = state.Handlers<TDelegate>(Index) ?? Array.Empty<TDelegate>();
        var next = new TDelegate[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        state.SetHandlers(Index, next);
    }

    public void Remove(TDelegate handler)
    {
        var state = GameState.Current;
        var handlers = state.Handlers<TDelegate>(Index) ?? Array.Empty<TDelegate>();
        for (int i = handlers.Length - 1; i >= 0; i--)
        {
            if (!handlers[i].Equals(handler)) continue;
            var next = new TDelegate[handlers.Length - 1];
            Array.Copy(handlers, 0, next, 0, i);
            Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
            state.SetHandlers(Index, next);
            return;
        }
    }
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
