namespace Brakeglow.Engine;

/// <summary>
/// A value that each runtime holds its own of, reached through <see cref="Runtime.Current"/>: static
/// accessors whose storage belongs to the running game. With no runtime current, one process-wide value
/// stands in, so code that runs outside any game still sees one consistent value.
/// </summary>
public sealed class RuntimeLocal<T> where T : class
{
    private static int count;
    private readonly Func<T> create;
    private T? processDefault;

    public RuntimeLocal(Func<T> create)
    {
        this.create = create;
        Index = Interlocked.Increment(ref count) - 1;
    }

    internal int Index { get; }

    internal T Create() => create();

    /// <summary>The current runtime's value, or the process-wide one when no runtime is current.</summary>
    public T Value => Runtime.Current is { } runtime ? runtime.Local(this) : ProcessDefault;

    /// <summary>The value used when no runtime is current.</summary>
    public T ProcessDefault
    {
        get
        {
            if (processDefault != null) return processDefault;
            Interlocked.CompareExchange(ref processDefault, create(), null);
            return processDefault;
        }
    }

    /// <summary><paramref name="runtime"/>'s value.</summary>
    public T For(Runtime runtime) => runtime.Local(this);
}
