namespace Brakeglow.Engine;

/// <summary>Advances the animators of a runtime once a frame, after tweens and before LateUpdate.</summary>
public sealed partial class AnimationSystem
{
    private readonly Runtime runtime;

    internal AnimationSystem(Runtime runtime) => this.runtime = runtime;

    internal void Update(float dt) { }
}
