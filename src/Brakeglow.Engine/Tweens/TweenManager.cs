namespace Brakeglow.Engine;

/// <summary>Runs tweens: per frame on scaled (or unscaled) time, or with the physics steps.</summary>
public sealed partial class TweenManager
{
    private readonly Runtime runtime;

    internal TweenManager(Runtime runtime) => this.runtime = runtime;

    internal void FixedStep(float dt) { }

    internal void Update(float dt, float unscaledDt) { }
}
