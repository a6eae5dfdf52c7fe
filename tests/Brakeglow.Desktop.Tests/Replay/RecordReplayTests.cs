/*
 * Plays a run with a pilot while recording its input, replays the recording from another data
 * directory, and compares the figures of both reports and the saved records. RecordAndReplay does
 * this inside the test process, and a longer test does it with two separate program processes.
 * Other tests follow the development flag through a recording, and show that a replay without its
 * input ends differently, so that the equalities mean something. The recorded and replayed
 * directories stay apart because a replay has to begin from the same start as the recording.
 */
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Game.Data;
using Brakeglow.Game.Replay;

namespace Brakeglow.Desktop.Tests.Replay;

/// <summary>A recorded run played back from the same start ends in the same records and figures.</summary>
public sealed class RecordReplayTests : IDisposable
{
    private readonly TempRun recorded = new();
    private readonly TempRun replayed = new();

    public void Dispose()
    {
        recorded.Dispose();
        replayed.Dispose();
    }

    /// <summary>
    /// Anonymous types compare member by member, but a list inside one would compare by reference,
    /// so scenes and levels are joined into strings. Wall-clock figures are left out, as they
    /// differ between any two runs.
    /// </summary>
    private static object Figures(RunReport r) => new
    {
        r.Frames, r.GameSeconds, Scenes = string.Join(",", r.Scenes),
        Levels = string.Join(",", r.Levels.Select(l => $"{l.Scene}:{l.Outcome}:{l.LevelText}:{l.Seconds}:{l.MoneyBefore}:{l.MoneyAfter}:{l.ItemsLoaded}:{l.ItemsDelivered}")),
    };

    [Theory]
    [InlineData("flow", "--levels", "5")]
    [InlineData("pulse", "--seconds", "30")]
    public void RecordedPilotRun_ReplaysHeadless_ToTheSameRecordsAndFigures(string pilot, string stop, string value) =>
        RecordAndReplay(pilot, stop, value);

    [Fact]
    [Trait("Tier", "Long")]
    public void RecordedSmartPilotRun_ReplaysHeadless_ToTheSameRecordsAndFigures() => RecordAndReplay("smart", "--levels", "2");

    private void RecordAndReplay(string pilot, string stop, string value)
    {
        string file = recorded.PathOf("run.rec.json");
        RunReport original;
        using (var session = recorded.Session("--autoplay", pilot, stop, value, "--seed", "21", "--scene", "Level 2", "--record", file))
        {
            original = TempRun.RunToEnd(session);
            Assert.Equal(0, ReportWriter.Write(session, session.Options));
        }

        var (recording, error) = InputRecording.Load(file);
        Assert.True(recording != null, error);
        // A frame lost or doubled in the recording shows here, before the harder-to-read
        // differences below.
        Assert.Equal(original.Frames, recording!.FrameCount);
        // Frames with unchanged input share one run: 900 frames have to fit in fewer than 225
        // runs.
        Assert.True(recording.Runs.Count < original.Frames / 4, "held frames are stored as runs");

        var (options, _) = CommandLine.Parse(new[] { "--headless", "--data-dir", replayed.Dir });
        // The seed, scene and stop condition come from the recording itself, not from this
        // method's arguments, so the test also covers what the file stores about its start.
        recording.ApplyTo(options!);
        RunReport replay;
        using (var session = replayed.Session(OptionsArgs(options!)))
        {
            // Given before the first frame, so that the whole run takes its input from the
            // recording.
            session.Replay = recording;
            replay = TempRun.RunToEnd(session);
        }

        Assert.Equal(Figures(original), Figures(replay));
        foreach (var f in new[] { Database.FileName, SaveManager.FileName })
            Assert.Equal(File.ReadAllText(recorded.PathOf(f)), File.ReadAllText(replayed.PathOf(f)));
    }

    /// <summary>
    /// The second row has no --dev, yet expects the flag: choosing the flow pilot turns the
    /// development keys on, while the smart pilot leaves them off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev" }, true)]
    [InlineData(new[] { "--autoplay", "flow" }, true)]
    [InlineData(new[] { "--autoplay", "smart" }, false)]
    public void Recording_KeepsTheDevelopmentKeys(string[] args, bool dev)
    {
        var (o, _) = CommandLine.Parse(args);
        // No session has run in this test to create the directory, so it is made before the file
        // is written.
        Directory.CreateDirectory(recorded.Dir);
        string file = recorded.PathOf("dev.rec.json");
        File.WriteAllText(file, RecordingOptions.For(o!).ToJson());
        var (loaded, error) = InputRecording.Load(file);
        Assert.True(loaded != null, error);
        // Parsed without --dev, so a true flag after ApplyTo can only have come from the
        // recording.
        var (replay, _) = CommandLine.Parse(new[] { "--headless" });
        loaded!.ApplyTo(replay!);
        Assert.Equal(dev, replay!.Dev);
    }

    [Fact]
    [Trait("Tier", "Long")]
    public void RunRecordedByTheProgram_ReplaysInAnotherProcess_OnOneThread()
    {
        // Two processes hash differently and the recorder steps physics on worker threads; neither may show.
        string file = recorded.PathOf("run.rec.json"), first = recorded.PathOf("report.json"), second = replayed.PathOf("report.json");
        Program("--autoplay", "smart", "--scene", "Level 3", "--levels", "2", "--seed", "5", "--data-dir", recorded.Dir, "--record", file, "--report", first);
        // No seed, scene or level count is passed: the program has to take them from the
        // recording.
        Program("--replay", file, "--data-dir", replayed.Dir, "--report", second);

        var (a, b) = (RunReport.FromJson(File.ReadAllText(first)), RunReport.FromJson(File.ReadAllText(second)));
        // Guards against comparing two runs that both stopped early and agree only for that
        // reason.
        Assert.True(a.Levels.Count(l => l.Outcome != "unfinished") >= 2, "two levels were played");
        Assert.Equal(Figures(a), Figures(b));
        Assert.Equal(File.ReadAllText(recorded.PathOf(Database.FileName)), File.ReadAllText(replayed.PathOf(Database.FileName)));

        static void Program(params string[] args)
        {
            // Only the replaying process is held to one physics thread; the recording one keeps
            // its default, so the thread count differs between them.
            var environment = args.Contains("--replay") ? new Dictionary<string, string> { ["BRAKEGLOW_PHYSICS_THREADS"] = "1" } : null;
            using var p = TempRun.Start(environment, args.Prepend("--headless").ToArray());
            // Standard error is read in the background while standard output is read to its end;
            // taking them in turn could block the program on a full pipe.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(300_000), "the program did not finish");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        }
    }

    [Fact]
    public void ReplayWithoutTheRecordedInput_EndsDifferently()
    {
        // A control: the records depend on the input, so equal results above are the replay's doing.
        string file = recorded.PathOf("run.rec.json");
        RunReport original;
        using (var session = recorded.Session("--autoplay", "flow", "--levels", "3", "--seed", "21", "--record", file))
        {
            original = TempRun.RunToEnd(session);
            ReportWriter.Write(session, session.Options);
        }
        var (recording, _) = InputRecording.Load(file);
        recording!.Raises.Clear();
        // Clears the input bits of each run but leaves its length and frame time, so the replay is
        // as long as the original and differs only in input.
        foreach (var r in recording.Runs) r[2] = 0;
        RunReport replay;
        using (var session = replayed.Session("--seed", "21"))
        {
            session.Replay = recording;
            replay = TempRun.RunToEnd(session);
        }
        // Equal lengths rule out an early stop as the reason for the difference checked next.
        Assert.Equal(original.Frames, replay.Frames);
        Assert.NotEqual(Figures(original), Figures(replay));
    }

    /// <summary>
    /// Turns parsed options back into the arguments that TempRun.Session takes. Options that are
    /// null are left out, so the session applies its own defaults, and numbers use the invariant
    /// culture, so that a decimal comma from the machine's locale never reaches the parser. An
    /// option that recordings start to carry has to be added here as well, or the replay in
    /// RecordAndReplay starts without it.
    /// </summary>
    private static string[] OptionsArgs(CommandLineOptions o)
    {
        var args = new List<string> { "--seed", o.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (o.Scene != null) args.AddRange(new[] { "--scene", o.Scene });
        if (o.Levels != null) args.AddRange(new[] { "--levels", o.Levels.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        if (o.Seconds != null) args.AddRange(new[] { "--seconds", o.Seconds.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        if (o.Frames != null) args.AddRange(new[] { "--frames", o.Frames.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        if (o.Dev) args.Add("--dev");
        return args.ToArray();
    }
}
