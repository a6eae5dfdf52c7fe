namespace Brakeglow.Game.Tests;

/// <summary>A runtime with one scene built by the test (its hub starts empty), and fixed-step advance helpers.</summary>
internal static class GameTestWorld
{
    public const float FrameSeconds = 1f / 30f;

    /// <summary>A runtime with <paramref name="services"/> installed before the test scene is built.</summary>
    public static Runtime Create(Action<Scene>? build = null, int seed = 1, Action<Runtime>? services = null)
    {
        var rt = new Runtime(seed);
        services?.Invoke(rt);
        rt.Scenes.Register("Test", s => build?.Invoke(s));
        rt.Scenes.LoadNow("Test");
        return rt;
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
