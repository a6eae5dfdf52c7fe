using Brakeglow.Engine;

namespace Brakeglow;

/// <summary>Fixed-step advance helpers on any runtime a test holds: the frames the headless host runs, 1/30 s each.
/// One file, linked into each test project.</summary>
internal static class RuntimeSteps
{
    public const float FrameSeconds = 1f / 30f;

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
