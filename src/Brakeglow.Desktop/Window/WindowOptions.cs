using Brakeglow.Game;

namespace Brakeglow.Desktop.Window;

/// <summary>How <see cref="WindowHost.Run"/> opens and drives the window.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Brakeglow " + GameBuild.Version;
    public bool Resizable { get; set; } = true;

    /// <summary>4× multisampling; costs about twice the fill time under software GL.</summary>
    public bool Msaa { get; set; }

    /// <summary>A fixed game frame rate; when null the window follows <c>Clock.TargetFrameRate</c> every frame. Each game frame is one interval of it.</summary>
    public int? Fps { get; set; }

    /// <summary>Where to save a PNG of the window once <see cref="ScreenshotAtSeconds"/> of game time have passed; the run then ends with 0.</summary>
    public string? ScreenshotPath { get; set; }
    public double ScreenshotAtSeconds { get; set; }

    /// <summary>Where between the game frame before the screenshot's and its own the screenshot is drawn: 1 (the default) the frame itself.</summary>
    public float ScreenshotBetween { get; set; } = 1f;

    /// <summary>Asked after every game frame: a path when a picture of this frame is due (the run goes on), else null.</summary>
    public Func<string?>? ShotDue { get; set; }

    /// <summary>Synthesise the sounds and open the audio device.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>The window lost focus or was minimised (true), or came back (false). The store saves on true.</summary>
    public Action<bool>? PauseChanged { get; set; }

    /// <summary>The window is being closed by the user; runs once before the window goes away.</summary>
    public Action? Quit { get; set; }

    /// <summary>The app's settings: the window opens at their size, position and fullscreen state and keeps them up to date; the pause menu changes their volume.</summary>
    public Brakeglow.Engine.Storage.AppSettings? Settings { get; set; }

    /// <summary>Whether the remembered size and position apply (not for screenshots, which keep the size asked for).</summary>
    public bool UseSavedPlacement { get; set; } = true;

    /// <summary>A setting of <see cref="Settings"/> changed (volume, fullscreen) or the window is closing: write them.</summary>
    public Action? SettingsChanged { get; set; }

    /// <summary>The game's sound and haptics switches for the pause menu; null shows only the engine's audio pause.</summary>
    public IGameSwitches? Switches { get; set; }

    /// <summary>Asked every frame: true when the app should quit as if the window were closed (Ctrl+C, SIGTERM).</summary>
    public Func<bool>? QuitRequested { get; set; }

    /// <summary>Wall-clock milliseconds of each game frame (update and physics), for run reports.</summary>
    public Action<double>? FrameMeasured { get; set; }

    /// <summary>Called after every picture the window shows (several may come between two game frames), with its wall milliseconds.</summary>
    public Action<double>? Presented { get; set; }
}
