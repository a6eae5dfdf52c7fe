using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests;

/// <summary>A runtime with one empty scene and a fixed-step advance helper.</summary>
internal static class TestWorld
{
    public const float FrameSeconds = 1f / 30f;

    public static Runtime Create(Action<Scene>? build = null, int seed = 1)
    {
        var rt = new Runtime(seed);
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
