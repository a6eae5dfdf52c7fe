using Brakeglow.Game.Replay;

namespace Brakeglow.Desktop.Options;

/// <summary>Between the command line and a recording: what <c>--record</c> notes of a run and what <c>--replay</c> puts back.</summary>
public static class RecordingOptions
{
    public static InputRecording For(CommandLineOptions o) => new()
    {
        Seed = o.Seed,
        Scene = o.Scene,
        Frames = o.Frames,
        Seconds = o.Seconds,
        Levels = o.Levels,
        Fps = o.Fps,
        Autoplay = o.Autoplay,
        RemoteConfig = o.RemoteConfig == null ? null : Path.GetFullPath(o.RemoteConfig),
        Dev = o.Dev,
    };

    /// <summary>Puts the recorded run's shape onto <paramref name="o"/>; where the data lives and what is written stay as given.</summary>
    public static void ApplyTo(this InputRecording recording, CommandLineOptions o)
    {
        o.Seed = recording.Seed;
        o.Scene = recording.Scene;
        o.Frames = recording.Frames;
        o.Seconds = recording.Seconds;
        o.Levels = recording.Levels;
        o.Fps = recording.Fps;
        o.Autoplay = null;
        o.RemoteConfig = recording.RemoteConfig;
        // A flow run always had the development keys, whether or not its recording says so.
        o.Dev = recording.Dev || recording.Autoplay == "flow";
    }
}
