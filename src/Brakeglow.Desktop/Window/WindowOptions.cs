namespace Brakeglow.Desktop.Window;

/// <summary>How <see cref="WindowHost.Run"/> opens and drives the window.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Brakeglow";
    public bool Resizable { get; set; } = true;

    /// <summary>4× multisampling; costs about twice the fill time under software GL.</summary>
    public bool Msaa { get; set; }

    /// <summary>A fixed game frame rate; when null the window follows <c>Clock.TargetFrameRate</c> every frame. Each game frame is one interval of it.</summary>
    public int? Fps { get; set; }

    /// <summary>Where to save a PNG of the window once <see cref="ScreenshotAtSeconds"/> of game time have passed; the run then ends with 0.</summary>
    public string? ScreenshotPath { get; set; }
    public double ScreenshotAtSeconds { get; set; }

    /// <summary>Synthesise the sounds and open the audio device.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>The window lost focus or was minimised (true), or came back (false). The store saves on true.</summary>
    public Action<bool>? PauseChanged { get; set; }

    /// <summary>The window is being closed by the user; runs once before the window goes away.</summary>
    public Action? Quit { get; set; }

    /// <summary>Wall-clock milliseconds of each game frame (update and physics), for run reports.</summary>
    public Action<double>? FrameMeasured { get; set; }

    /// <summary>Called after every picture the window shows (several may come between two game frames), with its wall milliseconds.</summary>
    public Action<double>? Presented { get; set; }
}
