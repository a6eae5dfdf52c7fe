using System.Diagnostics;
using Brakeglow.Desktop.Audio;
using Brakeglow.Desktop.Rendering;
using Brakeglow.Engine;
using Brakeglow.Game.Core;
using Raylib_cs;

namespace Brakeglow.Desktop.Window;

/// <summary>
/// Runs a game in a Raylib window: the same frame loop as the headless host, clocked by the window.
/// A <see cref="FramePacer"/> runs game frames at the game's rate, each exactly one game interval, and
/// shows pictures in between at up to the display's rate, drawn between the last two game frames. Each
/// game frame: pause tracking, screen size, <c>frame(dt)</c> (which runs the runtime's frame and samples
/// input through <see cref="RaylibInput"/>, whose edges are latched at every picture), then the poses are
/// captured for drawing. The window's own keys (pause menu, fullscreen) are read after every picture.
/// </summary>
public static class WindowHost
{
    /// <summary>
    /// Opens the window and loops until <paramref name="finished"/> says so, the window is closed, or
    /// the screenshot has been saved. Returns the exit code: 0, or 1 when the window or the screenshot failed.
    /// </summary>
    public static int Run(Runtime runtime, Action<float> frame, Func<bool> finished, WindowOptions options)
    {
        // A window already open is used as it is and left open: raylib cannot always open a second GL
        // window in a process after closing the first (the tests share one).
        bool opened = !Raylib.IsWindowReady();
        if (opened)
        {
            var flags = ConfigFlags.AlwaysRunWindow;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            var (width, height) = WindowControls.OpeningSize(options);
            Raylib.InitWindow(width, height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("brakeglow: could not open a window");
                return 1;
            }
        }
        else if (WindowControls.OpeningSize(options) is var (w, h) && (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h))
            Raylib.SetWindowSize(w, h);
        Raylib.SetExitKey(KeyboardKey.Null);

        runtime.Input.Source ??= new RaylibInput { SpaceDrives = !DevelopmentKeys.On(runtime) };
        runtime.HostTimer ??= () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        var session = new WindowSession(runtime, options);
        try
        {
            return session.Loop(frame, finished);
        }
        finally
        {
            session.Dispose();
            if (opened) Raylib.CloseWindow();
        }
    }

    private sealed class WindowSession : IPacedWindow, IDisposable
    {
        private readonly Runtime runtime;
        private readonly WindowOptions options;
        private readonly SceneRenderer renderer;
        private readonly UiRenderer ui;
        private readonly RaylibAudio? audio;
        private readonly AudioBridge? bridge;
        private readonly WindowControls controls;
        private readonly RaylibInput? latch;
        private bool paused, quitKey;
        private Action<float> frame = _ => { };
        private Func<bool> finished = () => true;
        private int exitCode;

        public WindowSession(Runtime runtime, WindowOptions options)
        {
            this.runtime = runtime;
            this.options = options;
            renderer = new SceneRenderer();
            ui = new UiRenderer();
            latch = runtime.Input.Source as RaylibInput;
            controls = new WindowControls(runtime, options);
            controls.ApplySavedPlacement();
            if (options.Audio)
            {
                audio = RaylibAudio.Open(runtime);
                bridge = new AudioBridge(runtime, audio);
            }
        }

        public int Loop(Action<float> frame, Func<bool> finished)
        {
            this.frame = frame;
            this.finished = finished;
            // The pacer holds the rates; raylib's own wait would hold the pictures to the game's rate.
            Raylib.SetTargetFPS(0);
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            var pacer = new FramePacer(refresh is >= 30 and <= 240 ? refresh : 60, GameRate);
            if (PacedLoop.Run(this, pacer)) return exitCode;
            controls.RememberPlacement();
            options.SettingsChanged?.Invoke();
            options.Quit?.Invoke();
            return 0;
        }

        public bool CloseRequested() => quitKey || Raylib.WindowShouldClose() || options.QuitRequested?.Invoke() == true;

        public bool GameFrame(float seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            TrackPause();
            runtime.Rendering.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            runtime.Rendering.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            // The pause menu stops the game's frames, not its time scale.
            bool menu = controls.Menu.IsOpen;
            if (!menu)
            {
                frame(seconds);
                runtime.Rendering.CaptureFrame(runtime.Cameras.Main);
            }
            if (bridge != null)
            {
                bridge.HostPaused = menu;
                bridge.Update();
            }
            if (!menu) options.FrameMeasured?.Invoke((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            if (finished()) { exitCode = 0; return true; }
            if (!menu && options.ShotDue?.Invoke() is { } shot) Draw(1f, shot);
            // The screenshot shows the game frame that reached its time, or a picture between it and the one before.
            if (options.ScreenshotPath != null && runtime.Clock.Time >= options.ScreenshotAtSeconds - 1e-6)
            {
                exitCode = Draw(options.ScreenshotBetween, options.ScreenshotPath) ? 0 : 1;
                return true;
            }
            return false;
        }

        public void Present(float alpha)
        {
            // While the menu holds the game, the last game frame stands still.
            Draw(controls.Menu.IsOpen ? 1f : alpha, null);
            latch?.Latch(forGame: !controls.Menu.IsOpen);
            if (controls.Update()) quitKey = true;
        }

        /// <summary>Draws a picture; with <paramref name="shot"/>, saves it there too (false when that failed).</summary>
        private bool Draw(float alpha, string? shot)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Rendering.Alpha = alpha;
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            ui.Draw(runtime);
            controls.Draw(ui);
            if (shot != null && !Screenshot.Save(shot))
            {
                Raylib.EndDrawing();
                Console.Error.WriteLine($"brakeglow: could not write the screenshot {shot}");
                return false;
            }
            Raylib.EndDrawing();
            options.Presented?.Invoke((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            return true;
        }

        public double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

        // Sleeps to within a millisecond of the due time; never spins.
        public void Wait(double seconds)
        {
            if (seconds <= 0.0002) return;
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1.0, Math.Floor(seconds * 1000))));
        }

        public int GameRate => (options.Fps ?? runtime.Clock.TargetFrameRate) is > 0 and var fps ? fps : 30;

        private void TrackPause()
        {
            bool nowPaused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused() || controls.Menu.IsOpen;
            if (nowPaused == paused) return;
            paused = nowPaused;
            options.PauseChanged?.Invoke(paused);
        }

        public void Dispose()
        {
            bridge?.Dispose();
            audio?.Dispose();
            ui.Dispose();
            renderer.Dispose();
        }
    }
}
