/*
 * Plays levels headless with a pilot whose input reaches the game LatePilot.Delay frames after it
 * was decided. The first test puts a Tap between the smart pilot and the LatePilot, collects what
 * was decided and what the game saw, and compares the two lists shifted by the delay. The second
 * chooses pilots by name on the command line and compares the figures of whole runs. Files go to a
 * temporary directory that Dispose removes.
 */
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Game.Core;
using Brakeglow.Game.Pilot;

namespace Brakeglow.Desktop.Tests.Pilot;

/// <summary>The careful pilot with a reaction time: the same decisions, reaching the game 12 frames late.</summary>
public sealed class LatePilotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each its own directory and no
    /// records carry over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brakeglow-late-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory exists only once a run has written to it, and Delete throws on a missing
        // one.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>Passes the smart pilot's frames on and keeps a copy of each.</summary>
    private sealed class Tap(IInputSource inner) : IInputSource
    {
        public readonly List<InputFrame> Frames = new();

        public InputFrame Poll(Runtime runtime)
        {
            var f = inner.Poll(runtime);
            // One entry is added per poll, so an index here is a frame number as long as the game
            // polls once a frame; the count check in the test relies on that.
            Frames.Add(f);
            return f;
        }
    }

    [Fact]
    public void Every_press_and_lift_reaches_the_game_twelve_frames_after_the_smart_pilot_made_it_and_the_level_is_won()
    {
        var tap = new Tap(new SmartPilot());
        var seen = new List<InputFrame>();
        RunReport report;
        using (var session = TempRun.Headless(dir, dir, new[] { "--scene", "Level 1", "--levels", "1", "--seed", "1" }))
        {
            // Has to be set before the first frame, or the two lists would not start at the same
            // frame.
            session.Runtime.Input.Source = new LatePilot(tap);
            while (!session.Finished)
            {
                // Bounds a run that never ends: at 1/30 s a step, 400 s are about 12,000 frames.
                Assert.True(session.Runtime.Clock.UnscaledTime < 400, "Level 1 did not end in 400 s of game time");
                session.Frame(1f / 30f);
                // Read after the frame has run, so it is the input that this very frame used.
                seen.Add(session.Runtime.Input.Current);
            }
            report = session.BuildReport();
        }

        Assert.Equal("won", Assert.Single(report.Levels, l => l.Scene == "Level 1").Outcome);
        Assert.Equal(tap.Frames.Count, seen.Count);
        // Until the first decision arrives the finger neither goes down nor up.
        Assert.All(seen.Take(LatePilot.Delay), f => Assert.False(f.WentDown || f.WentUp || f.Held));
        int presses = 0, lifts = 0;
        for (int i = LatePilot.Delay; i < seen.Count; i++)
        {
            // With a delay of 12, seen[12] is held against Frames[0] and seen[13] against
            // Frames[1]. The last twelve decisions never reach the game and are left uncompared.
            var decided = tap.Frames[i - LatePilot.Delay];
            Assert.True((decided.Held, decided.WentDown, decided.WentUp, decided.Position) == (seen[i].Held, seen[i].WentDown, seen[i].WentUp, seen[i].Position),
                $"frame {i}: the game saw {Describe(seen[i])}, the pilot had decided {Describe(decided)} twelve frames before");
            if (seen[i].WentDown) presses++;
            if (seen[i].WentUp) lifts++;
        }
        // Taps on the panels and the throttle through the run all came through.
        Assert.True(presses >= 3 && lifts >= 3, $"{presses} presses, {lifts} lifts");
    }

    private static string Describe(InputFrame f) => $"held={f.Held} down={f.WentDown} up={f.WentUp} at {f.Position}";

    [Fact]
    public void Plays_the_same_run_twice_from_the_same_records_and_seed_and_not_the_smart_pilots_run()
    {
        LevelRecord Play(string policy, string name)
        {
            // A directory per run means that each starts from fresh records, so the second run
            // does not continue from the first.
            string data = Path.Combine(dir, name);
            using var session = TempRun.Headless(data, data, new[] { "--autoplay", policy, "--scene", "Level 2", "--levels", "1", "--seed", "3" });
            var report = SmartPilotTests.RunToEnd(session, 400);
            // Makes sure the named pilot really drove, as the comparisons below would mean nothing
            // otherwise.
            Assert.Equal(policy, session.Pilot?.Name);
            return report.Levels.First(l => l.Scene == "Level 2");
        }

        var first = Play("late", "a");
        var second = Play("late", "b");
        var smart = Play("smart", "c");
        Assert.Equal("won", first.Outcome);
        Assert.Equal((first.Outcome, first.PanelSeconds, first.ItemsDelivered, first.MoneyAfter, first.MaxKmh),
            (second.Outcome, second.PanelSeconds, second.ItemsDelivered, second.MoneyAfter, second.MaxKmh));
        // The control for the equality above: if the delay had no effect, the late run would take
        // the smart pilot's time on the panels.
        Assert.NotEqual(smart.PanelSeconds, first.PanelSeconds);
    }
}
