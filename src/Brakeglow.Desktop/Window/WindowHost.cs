using System.Diagnostics;
using Raylib_cs;

namespace Brakeglow.Desktop.Window;

/// <summary>
/// Runs a game in a Raylib window: the same frame loop as the headless host, clocked by the window.
/// Each frame: window events (pause, quit), screen size, <c>frame(dt)</c> (which runs the runtime's
/// frame and samples input through <see cref="RaylibInput"/>), then drawing.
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
        else if (Raylib.GetScreenWidth() != options.Width || Raylib.GetScreenHeight() != options.Height)
            Raylib.SetWindowSize(options.Width, options.Height);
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

    private sealed class WindowSession : IDisposable
    {
        private readonly Runtime runtime;
        private readonly WindowOptions options;
        private readonly SceneRenderer renderer;
        private readonly UiRenderer ui;
        private readonly RaylibAudio? audio;
        private readonly AudioBridge? bridge;
        private readonly WindowControls controls;
        private int targetFps = -1;
        private bool paused;

        public WindowSession(Runtime runtime, WindowOptions options)
        {
            this.runtime = runtime;
            this.options = options;
            renderer = new SceneRenderer();
            ui = new UiRenderer();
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
            bool first = true;
            while (true)
            {
                bool quit = controls.Update();
                if (quit || Raylib.WindowShouldClose() || options.QuitRequested?.Invoke() == true)
                {
                    controls.RememberPlacement();
                    options.SettingsChanged?.Invoke();
                    options.Quit?.Invoke();
                    return 0;
                }
                long t0 = Stopwatch.GetTimestamp();
                TrackPause();
                HoldFrameRate();
                runtime.Rendering.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                runtime.Rendering.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

                // The first frame's time is the window's opening, not play.
                float dt = first ? 1f / Math.Max(1, targetFps) : Math.Clamp(Raylib.GetFrameTime(), 0f, options.MaxFrameSeconds);
                first = false;
                // The pause menu stops the game's frames, not its time scale.
                bool menu = controls.Menu.IsOpen;
                if (!menu) frame(dt);
                if (bridge != null)
                {
                    bridge.HostPaused = menu;
                    bridge.Update();
                }

                Raylib.BeginDrawing();
                renderer.Draw(runtime);
                ui.Draw(runtime);
                controls.Draw(ui);
                bool shot = options.ScreenshotPath != null && runtime.Clock.Time >= options.ScreenshotAtSeconds - 1e-6;
                if (shot && !Screenshot.Save(options.ScreenshotPath!))
                {
                    Raylib.EndDrawing();
                    Console.Error.WriteLine($"brakeglow: could not write the screenshot {options.ScreenshotPath}");
                    return 1;
                }
                Raylib.EndDrawing();
                options.FrameMeasured?.Invoke((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                if (shot || finished()) return 0;
            }
        }

        private void TrackPause()
        {
            bool nowPaused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused() || controls.Menu.IsOpen;
            if (nowPaused == paused) return;
            paused = nowPaused;
            options.PauseChanged?.Invoke(paused);
        }

        private void HoldFrameRate()
        {
            int fps = options.Fps ?? runtime.Clock.TargetFrameRate;
            if (fps <= 0) fps = 30;
            if (fps == targetFps) return;
            targetFps = fps;
            Raylib.SetTargetFPS(fps);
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
