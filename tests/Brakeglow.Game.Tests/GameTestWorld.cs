using System.Reflection;

namespace Brakeglow.Game.Tests;

/// <summary>A runtime with one scene built by the test, an empty hub, and fixed-step advance helpers.</summary>
internal static class GameTestWorld
{
    public const float FrameSeconds = 1f / 30f;

    public static Runtime Create(Action<Scene>? build = null, int seed = 1)
    {
        ClearHub();
        var rt = new Runtime(seed);
        rt.Scenes.Register("Test", s => build?.Invoke(s));
        rt.Scenes.LoadNow("Test");
        return rt;
    }

    /// <summary>Drops the handlers earlier tests left on the hub's slots.</summary>
    public static void ClearHub()
    {
        foreach (var slot in EventManager.All)
            slot.GetType().GetMethod("ClearForTests", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(slot, null);
    }

    public static void Advance(this Runtime rt, float seconds, float frame = FrameSeconds)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) rt.Frame(frame);
    }

    public static void Frames(this Runtime rt, int n, float frame = FrameSeconds)
    {
        for (int i = 0; i < n; i++) rt.Frame(frame);
    }
}
