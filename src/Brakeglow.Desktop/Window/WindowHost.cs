using System.Diagnostics;
using Raylib_cs;

namespace Brakeglow.Desktop.Window;

/// <summary>
/// Runs a game in a Raylib window: the same frame loop as the headless host, clocked by the window.
/// A <see cref="FramePacer"/> runs game frames at the game's rate, each exactly one game interval, and
/// shows pictures in between at the display's rate, drawn between the last two game frames. Each game
/// frame: window events (pause), screen size, <c>frame(dt)</c> (which runs the runtime's frame and samples
/// input through <see cref="RaylibInput"/>, whose edges are latched at every picture), then the poses
/// are captured for drawing.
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
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("brakeglow: could not open a window");
                return 1;
            }
        }
        else if (Raylib.GetScreenWidth() != options.Width || Raylib.GetScreenHeight() != options.Height)
            Raylib.SetWindowSize(options.Width, options.Height);
        Raylib.SetExitKey(KeyboardKey.Null);

        runtime.Input.Source ??= new RaylibInput();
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
        private bool paused;
        private Action<float> frame = _ => { };
        private Func<bool> finished = () => true;
        private int exitCode;
        private RaylibInput? latch;

        public WindowSession(Runtime runtime, WindowOptions options)
        {
            this.runtime = runtime;
            this.options = options;
            renderer = new SceneRenderer();
            latch = runtime.Input.Source as RaylibInput;
            ui = new UiRenderer();
            SoundLibrary.Fill(runtime.Audio);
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
            options.Quit?.Invoke();
            return 0;
        }

        public bool CloseRequested() => Raylib.WindowShouldClose();

        public bool GameFrame(float seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            TrackPause();
            runtime.Rendering.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            runtime.Rendering.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            frame(seconds);
            bridge?.Update();
            runtime.Rendering.CaptureFrame(runtime.Cameras.Main);
            options.FrameMeasured?.Invoke((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            if (finished()) { exitCode = 0; return true; }
            // The screenshot shows the game frame that reached its time, not a picture between two.
            if (options.ScreenshotPath != null && runtime.Clock.Time >= options.ScreenshotAtSeconds - 1e-6)
            {
                exitCode = Draw(1f, screenshot: true) ? 0 : 1;
                return true;
            }
            return false;
        }

        public void Present(float alpha)
        {
            Draw(alpha, screenshot: false);
            latch?.Latch();
        }

        private bool Draw(float alpha, bool screenshot)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Rendering.Alpha = alpha;
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            ui.Draw(runtime);
            if (screenshot && !Screenshot.Save(options.ScreenshotPath!))
            {
                Raylib.EndDrawing();
                Console.Error.WriteLine($"brakeglow: could not write the screenshot {options.ScreenshotPath}");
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
            bool nowPaused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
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
