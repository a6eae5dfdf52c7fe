using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Tests;

/// <summary>A runtime with one empty scene; <see cref="RuntimeSteps"/> advances it.</summary>
internal static class TestWorld
{
    public const float FrameSeconds = RuntimeSteps.FrameSeconds;

    public static Runtime Create(Action<Scene>? build = null, int seed = 1)
    {
        var rt = new Runtime(seed);
        rt.Scenes.Register("Test", s => build?.Invoke(s));
        rt.Scenes.LoadNow("Test");
        return rt;
    }
}
