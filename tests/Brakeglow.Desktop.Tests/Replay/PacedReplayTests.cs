/*
 * Records a smart pilot's run, then replays it twice from the same arguments: once headless and
 * once through PacedLoop with a DrawingWindow that draws between game frames. The two reports,
 * less the fields that depend on real time or drawing, and the saved files have to be equal.
 * DrawingWindow keeps its own clock, so pacing does not depend on the machine's speed. Each of the
 * three runs has its own TempRun, so none starts from another's records.
 */
using System.Text.Json.Nodes;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Desktop.Window;
using Brakeglow.Game.Data;
using Brakeglow.Game.Replay;

namespace Brakeglow.Desktop.Tests.Replay;

/// <summary>Drawing between game frames is the window's business: a replay played through the window's pacing ends as it does headless.</summary>
public sealed class PacedReplayTests : IDisposable
{
    private readonly TempRun recorded = new();
    private readonly TempRun headless = new();
    private readonly TempRun paced = new();

    public void Dispose()
    {
        recorded.Dispose();
        headless.Dispose();
        paced.Dispose();
    }

    // The window's loop with a simulated clock; its pictures read every renderer's and the camera's in-between pose.
    private sealed class DrawingWindow(GameSession session) : IPacedWindow
    {
        /// <summary>
        /// Simulated seconds, moved on only by Wait, GameFrame and Present; a game frame with two
        /// pictures costs 6 + 2 × 4 = 14 ms.
        /// </summary>
        private double time;
        public double Now() => time;
        /// <summary>
        /// The least step of 0.2 ms keeps time moving when the loop asks for a zero or negative
        /// wait; without it the loop could spin at one instant forever.
        /// </summary>
        public void Wait(double seconds) => time += Math.Max(seconds, 0.0002);
        public bool CloseRequested() => false;
        public int GameRate => session.Runtime.Clock.TargetFrameRate;

        public bool GameFrame(float seconds)
        {
            session.Frame(seconds);
            // Capturing after each game frame supplies the poses between which Present then draws.
            session.Runtime.Rendering.CaptureFrame(session.Runtime.Cameras.Main);
            time += 0.006;
            return session.Finished;
        }

        public void Present(float alpha)
        {
            var rendering = session.Runtime.Rendering;
            // Has to be set before the matrices are read, as they are drawn for this in-between
            // moment.
            rendering.Alpha = alpha;
            // The matrices are thrown away: reading them is the point, since a read that disturbed
            // the game would show up in the compared reports.
            foreach (var r in rendering.Renderers) rendering.DrawMatrix(r);
            if (session.Runtime.Cameras.Main is { } cam) rendering.DrawCamera(cam);
            session.Presented(4);
            time += 0.004;
        }
    }

    /// <summary>
    /// Report fields that vary with the machine or with drawing. A new field of that kind has to be
    /// listed here, or the comparison fails although the game played alike.
    /// </summary>
    private static readonly string[] WallClockFields =
        { "wallSeconds", "frameMs", "physicsMs", "frameIntervalMs", "cpuSeconds", "gameCpuSeconds", "presentedFrames", "presentedFps", "presentMs", "peakWorkingSetMB" };

    private static string WithoutWallClock(RunReport report)
    {
        var json = JsonNode.Parse(report.ToJson())!.AsObject();
        // Remove does nothing for a name that is absent, so a report may lack some of these.
        foreach (var f in WallClockFields) json.Remove(f);
        foreach (var level in json["levels"]!.AsArray()) level!.AsObject().Remove("managedMB");
        return json.ToJsonString();
    }

    [Fact]
    public void A_replay_through_the_paced_window_reports_what_it_reports_headless_but_for_wall_clock_and_pictures()
    {
        string file = recorded.PathOf("run.rec.json");
        using (var session = recorded.Session("--autoplay", "smart", "--seconds", "20", "--seed", "21", "--scene", "Level 2", "--record", file))
        {
            TempRun.RunToEnd(session);
            Assert.Equal(0, ReportWriter.Write(session, session.Options));
        }
        var (recording, error) = InputRecording.Load(file);
        Assert.True(recording != null, error);
        // The recorder's seed, scene and length, but no pilot, so that the input comes from the
        // recording alone.
        string[] args = { "--seed", "21", "--scene", "Level 2", "--seconds", "20" };

        RunReport plain;
        using (var session = headless.Session(args))
        {
            session.Replay = recording;
            plain = TempRun.RunToEnd(session);
        }
        RunReport drawn;
        using (var session = paced.Session(args))
        {
            // Set before the session starts, so that the first frame is already replayed.
            session.Replay = recording;
            session.Start();
            PacedLoop.Run(new DrawingWindow(session), new FramePacer(60, 30));
            drawn = session.BuildReport();
        }

        Assert.Equal(0, plain.PresentedFrames);
        // Proves that pictures were drawn between game frames: 600 game frames need more than 900
        // pictures. Without this the comparison could pass with nothing extra drawn.
        Assert.True(drawn.PresentedFrames > drawn.Frames * 3 / 2, $"{drawn.PresentedFrames} pictures for {drawn.Frames} game frames");
        Assert.Equal(WithoutWallClock(plain), WithoutWallClock(drawn));
        // The report holds only summary figures; the saved files also catch a difference in the
        // records themselves.
        foreach (var f in new[] { Database.FileName, SaveManager.FileName })
            Assert.Equal(File.ReadAllText(headless.PathOf(f)), File.ReadAllText(paced.PathOf(f)));
    }
}
