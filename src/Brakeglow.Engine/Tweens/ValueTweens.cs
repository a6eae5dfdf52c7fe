using System.Numerics;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tweens;

/// <summary>A tween of a value read and written through a getter and a setter, from its start value to an end value.</summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T endInput;
    private bool hasFrom;

    protected ValueTween(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(manager, null, duration)
    {
        this.getter = getter;
        this.setter = setter;
        endInput = endValue;
    }

    /// <summary>Value at the start (read when the tween starts unless <see cref="From"/> gave it).</summary>
    public T StartValue { get; private set; }
    /// <summary>Value at the end (start + end under relative mode), known once started.</summary>
    public T EndValue { get; private set; }

    /// <summary>Starts from this value instead of the current one.</summary>
    public ValueTween<T> From(T start)
    {
        StartValue = start;
        hasFrom = true;
        return this;
    }

    protected override void Begin()
    {
        if (!hasFrom) StartValue = getter();
        EndValue = IsRelative ? Add(StartValue, endInput) : endInput;
    }

    protected override void Apply(float eased, float linear) => setter(eased >= 1f && linear >= 1f ? EndValue : Lerp(StartValue, EndValue, eased));

    protected abstract T Lerp(T a, T b, float t);
    protected abstract T Add(T a, T b);
}

public sealed class FloatTween : ValueTween<float>
{
    public FloatTween(TweenManager m, Func<float> get, Action<float> set, float end, float duration) : base(m, get, set, end, duration) { }
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
}

public sealed class Vector2Tween : ValueTween<Vector2>
{
    public Vector2Tween(TweenManager m, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) : base(m, get, set, end, duration) { }
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

public sealed class Vector3Tween : ValueTween<Vector3>
{
    public Vector3Tween(TweenManager m, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) : base(m, get, set, end, duration) { }
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

public sealed class ColorTween : ValueTween<Color>
{
    public ColorTween(TweenManager m, Func<Color> get, Action<Color> set, Color end, float duration) : base(m, get, set, end, duration) { }
    protected override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    protected override Color Add(Color a, Color b) => a + b;
}

/// <summary>A rotation taking the shortest way; relative mode turns by the end value after the start rotation.</summary>
public sealed class QuaternionTween : ValueTween<Quaternion>
{
    public QuaternionTween(TweenManager m, Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration) : base(m, get, set, end, duration) { }
    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    protected override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
}
