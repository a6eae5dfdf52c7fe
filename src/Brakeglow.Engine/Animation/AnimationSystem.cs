namespace Brakeglow.Engine.Animation;

/// <summary>Advances the animators of a runtime once a frame, after tweens and before LateUpdate, on scaled time.</summary>
public sealed partial class AnimationSystem
{
    private readonly Runtime runtime;
    private readonly List<Animator> animators = new();
    private Animator[] buffer = new Animator[16];

    internal AnimationSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Animators that are active in a live scene (enabled or not).</summary>
    public IReadOnlyList<Animator> Animators => animators;

    internal void Register(Animator animator) => animators.Add(animator);

    internal void Unregister(Animator animator) => animators.Remove(animator);

    internal void Update(float dt)
    {
        int n = animators.Count;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new Animator[n * 2];
        animators.CopyTo(buffer);
        // Events may activate, deactivate or destroy animators; each is advanced only while still registered.
        for (int i = 0; i < n; i++)
        {
            var a = buffer[i];
            buffer[i] = null!;
            if (a.IsDestroyed || !a.Registered) continue;
            a.Advance(dt);
        }
    }
}
