using System.Collections;
using Brakeglow.Engine;

namespace Brakeglow.Game;

/// <summary>
/// The truck's linear float tweens with ids (engine pitch 30, 40, 50; volume 50), run as routines of the
/// truck: each frame's value is a pure function of the elapsed scaled time. Killing by id stops without completing.
/// </summary>
internal sealed class FloatTweens
{
    private readonly Behaviour owner;
    private readonly List<(int Id, Routine Routine)> running = new();

    public FloatTweens(Behaviour owner) => this.owner = owner;

    public void Kill(int id)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Id != id) continue;
            owner.StopCoroutine(running[i].Routine);
            running.RemoveAt(i);
        }
    }

    public bool IsRunning(int id) => running.Any(r => r.Id == id && r.Routine.IsRunning);

    public void To(int id, Func<float> getter, Action<float> setter, float to, float duration, Action<float>? onUpdate = null)
    {
        running.RemoveAll(r => !r.Routine.IsRunning);
        float from = getter();
        var routine = owner.StartCoroutine(Run(owner, from, to, duration, setter, onUpdate));
        running.Add((id, routine));
    }

    private static IEnumerator Run(Behaviour owner, float from, float to, float duration, Action<float> setter, Action<float>? onUpdate)
    {
        float t = 0;
        while (true)
        {
            yield return null;
            t += owner.GameObject.Runtime?.Clock.DeltaTime ?? 0f;
            float k = duration > 0 ? Math.Clamp(t / duration, 0f, 1f) : 1f;
            float v = from + (to - from) * k;
            setter(v);
            onUpdate?.Invoke(v);
            if (k >= 1f) yield break;
        }
    }
}
