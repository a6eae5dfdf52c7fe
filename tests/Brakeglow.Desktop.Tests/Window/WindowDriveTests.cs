/*
 * Runs the real window loop while a background task sends keys and mouse buttons through the
 * xdotool program. WindowHost.Run holds the test's thread, so the task and the loop run side by
 * side, and the loop's end condition watches for the task to finish. In the drive test HandOver
 * passes control from pilot to window and records speeds, which are judged after both have ended.
 * The pause test instead compares the game's frame count from loop to loop.
 */
using System.Diagnostics;
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Window;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Game.Data;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Truck;
using Raylib_cs;
using Xunit.Abstractions;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>
/// Level 1 in the real window, driven through X input as a player would: a drive key held, then the
/// mouse button held. The careful pilot loads the truck and presses start; from then on only the
/// window's own input reaches the game.
/// </summary>
[Collection("Raylib")]
public sealed class WindowDriveTests(Display display, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder, which
    /// Dispose removes.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("brakeglow-drive-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>The pilot until the run has started, then the window's input.</summary>
    private sealed class HandOver(IInputSource pilot, IInputSource window) : IInputSource
    {
        /// <summary>
        /// Set on the window loop's thread and read by the input task, hence volatile. Once true it
        /// is not set back, so the pilot gets no further say.
        /// </summary>
        public volatile bool Driving;
        /// <summary>
        /// Samples in time order, with seconds counted from the handover. Both threads use the list
        /// while the window runs, so access then must hold its lock.
        /// </summary>
        public readonly List<(double Wall, float Kmh)> Speeds = new();
        private readonly Stopwatch wall = Stopwatch.StartNew();

        public InputFrame Poll(Runtime runtime)
        {
            var truck = runtime.FindObjectOfType<TruckController>();
            if (truck is { gameStarted: true } && !Driving)
            {
                Driving = true;
                wall.Restart();
            }
            // The window is polled on every call, but its frame is dropped until the run has
            // started. The call that notices the start already returns the window's frame.
            var frame = window.Poll(runtime);
            if (!Driving) return pilot.Poll(runtime);
            // Velocity times 3.6 turns metres per second into km/h, so 10 becomes 36. A missing
            // truck counts as standing still.
            lock (Speeds) Speeds.Add((wall.Elapsed.TotalSeconds, (truck?.truckRigidBody?.Velocity.Length() ?? 0f) * 3.6f));
            return frame;
        }
    }

    [WindowFact]
    [Trait("Tier", "Long")]
    public void Holding_a_drive_key_and_then_the_mouse_drives_the_truck_and_letting_go_brakes()
    {
        display.Require();
        display.OpenWindow();
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Past the first run's hints: the bump hint would freeze the road until the finger lifts.
        var records = ShippedData.Create();
        records.gameplayData.isFirst = 1;
        records.carData.isFirst = 1;
        // The records must be on disk before the session is created, since it is pointed at this
        // folder.
        File.WriteAllText(Path.Combine(data, Database.FileName), DataJson.Write(records, pretty: false));

        var (options, error) = CommandLine.Parse(new[] { "--data-dir", data, "--scene", "Level 1", "--seconds", "60" });
        Assert.Null(error);
        using var session = new GameSession(options!, ProcessEnvironment.Read());
        session.Start();
        var hand = new HandOver(new SmartPilot(), new RaylibInput());
        session.Runtime.Input.Source = hand;

        // The shared test window is hidden; X input needs it shown.
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var phases = new List<(string Name, double From, double To)>();
        // Input has to come from another thread because WindowHost.Run does not return until the
        // run is over.
        var driver = Task.Run(() =>
        {
            var wait = Stopwatch.StartNew();
            while (!hand.Driving && wait.Elapsed.TotalSeconds < 40) Thread.Sleep(50);
            // If the run has not started after 40 seconds the task ends with no phases, which also
            // ends the window loop and lets the Driving assertion report it.
            if (!hand.Driving) return;
            string wid = Xdotool("search", "--name", "Brakeglow tests").Split('\n')[0].Trim();
            Xdotool("windowfocus", wid);
            Xdotool("mousemove", "--window", wid, "640", "470");
            Thread.Sleep(300);
            // Sends one command, lets the truck respond for the given time and notes both ends. A
            // key or button stays down through the sleep because its release is a separate command
            // in the next phase.
            void Phase(string name, double seconds, params string[] command)
            {
                double from = Elapsed();
                if (command.Length > 0) Xdotool(command);
                Thread.Sleep((int)(seconds * 1000));
                lock (phases) phases.Add((name, from, Elapsed()));
            }
            // Takes the time of the newest speed sample instead of a clock of its own, so phase
            // bounds and samples share one time scale.
            double Elapsed() { lock (hand.Speeds) return hand.Speeds.Count == 0 ? 0 : hand.Speeds[^1].Wall; }
            Phase("key held", 3, "keydown", "Up");
            Phase("key let go", 2.5, "keyup", "Up");
            Phase("mouse held", 3, "mousedown", "1");
            Phase("mouse let go", 2.5, "mouseup", "1");
        });
        int code;
        try
        {
            var window = new WindowOptions { Audio = false, UseSavedPlacement = false, Quit = session.Quit };
            code = WindowHost.Run(session.Runtime, session.Frame, () => session.Finished || driver.IsCompleted, window);
        }
        finally
        {
            // The window is shared with other tests, so it is hidden again even when the run
            // throws.
            Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        }
        // Waiting brings out any exception from the task and makes the phase list complete before
        // it is read below.
        driver.Wait();
        Assert.Equal(0, code);
        Assert.True(hand.Driving, "the pilot never started the run");

        List<(double Wall, float Kmh)> speeds;
        lock (hand.Speeds) speeds = hand.Speeds.ToList();
        // The speed at a moment is that of the last sample at or before it, or the first sample if
        // none is that early.
        float At(double wall) => speeds.LastOrDefault(s => s.Wall <= wall, speeds[0]).Kmh;
        float Max(double from, double to) => speeds.Where(s => s.Wall >= from && s.Wall <= to).Select(s => s.Kmh).DefaultIfEmpty(0).Max();
        Assert.Equal(4, phases.Count);
        foreach (var (name, from, to) in phases) output.WriteLine($"{name}: {At(from):0} → {At(to):0} km/h (max {Max(from, to):0})");

        var (_, keyFrom, keyTo) = phases[0];
        var (_, _, keyUpTo) = phases[1];
        var (_, mouseFrom, mouseTo) = phases[2];
        var (_, _, mouseUpTo) = phases[3];
        Assert.True(At(keyTo) > At(keyFrom) + 15, $"holding Up: {At(keyFrom):0} → {At(keyTo):0} km/h");
        // Measured from the peak of the held phase, not from the speed at release: after a peak of
        // 60 km/h, the truck must end this phase below 50.
        Assert.True(At(keyUpTo) < Max(keyFrom, keyTo) - 10, $"letting Up go: {Max(keyFrom, keyTo):0} → {At(keyUpTo):0} km/h");
        Assert.True(At(mouseTo) > At(mouseFrom) + 15, $"holding the mouse: {At(mouseFrom):0} → {At(mouseTo):0} km/h");
        Assert.True(At(mouseUpTo) < Max(mouseFrom, mouseTo) - 10, $"letting the mouse go: {Max(mouseFrom, mouseTo):0} → {At(mouseUpTo):0} km/h");
    }

    [WindowFact]
    public void Escape_opens_the_pause_menu_which_stops_game_frames_and_leaves_the_time_scale_alone()
    {
        display.Require();
        display.OpenWindow();
        var rt = new Runtime(1);
        rt.Scenes.Register("Empty", _ => { });
        rt.Scenes.LoadNow("Empty");
        // A value other than 1, so that a menu which paused by changing the scale and then reset
        // it to 1 would be noticed.
        rt.Clock.TimeScale = 0.5f;
        int loops = 0;
        var gameFrames = new List<(int Loop, long Frame)>();
        var presses = Task.Run(() =>
        {
            Thread.Sleep(1000);
            string wid = Xdotool("search", "--name", "Brakeglow tests").Split('\n')[0].Trim();
            Xdotool("windowfocus", wid);
            Xdotool("mousemove", "--window", wid, "5", "5");
            Thread.Sleep(200);
            // The first Escape opens the menu and the second closes it, each followed by 1.5
            // seconds for the loop to show the effect.
            foreach (var pause in new[] { 1500, 1500 })
            {
                Xdotool("keydown", "Escape");
                // At 30 frames a second a loop takes about 33 ms, so the key stays down for
                // several loops and is not missed between two polls.
                Thread.Sleep(120);
                Xdotool("keyup", "Escape");
                Thread.Sleep(pause);
            }
        });
        var open = new List<bool>();
        try
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            WindowHost.Run(rt, dt => rt.Frame(dt), () =>
            {
                loops++;
                // This end condition is also asked while the menu is open, which is what makes
                // stopped frames visible: the loop number rises and the frame count does not.
                lock (gameFrames) gameFrames.Add((loops, rt.Clock.FrameCount));
                return presses.IsCompleted;
            }, new WindowOptions { Audio = false, Fps = 30 });
        }
        finally
        {
            Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        }
        presses.Wait();
        // Loops in which the game ran no frame: the menu was open for a stretch, then the game went on.
        var still = gameFrames.Zip(gameFrames.Skip(1), (a, b) => b.Frame == a.Frame).ToList();
        int longestStill = 0, run = 0;
        // Finds the longest unbroken stretch without a new frame. Frame counts 5, 6, 6, 6, 7 give
        // false, true, true, false, and so a longest stretch of 2.
        foreach (bool s in still) { run = s ? run + 1 : 0; longestStill = Math.Max(longestStill, run); }
        output.WriteLine($"{gameFrames.Count} loops, {gameFrames[^1].Frame} game frames, longest pause {longestStill} loops");
        // An open time of 1.5 seconds is about 45 loops at 30 a second, so 20 leaves room for a
        // slow machine.
        Assert.True(longestStill >= 20, $"the game never stood still for the menu (longest {longestStill} loops)");
        Assert.True(still.Skip(still.Count - 10).All(s => !s), "the game did not go on after the menu closed");
        Assert.Equal(0.5f, rt.Clock.TimeScale);
    }

    /// <summary>
    /// Runs xdotool and returns what it printed; a search prints one window id per line, of which
    /// callers take the first. Each argument is passed separately, so a window title with a space
    /// needs no quoting.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would not
        // exit.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return text;
    }
}
