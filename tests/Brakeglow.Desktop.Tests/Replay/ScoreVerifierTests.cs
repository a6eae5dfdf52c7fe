using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Replay;

namespace Brakeglow.Desktop.Tests.Replay;

/// <summary>Runs the program records once for the verifier's cases: a won level from fresh records, and the next one from the records it left.</summary>
public sealed class RecordedWins : IDisposable
{
    private readonly TempRun run = new();

    public RecordedWins()
    {
        First = Record("first.rec.json", null, "--scene", "Level 1", "--seed", "3");
        Second = Record("second.rec.json", null, "--seed", "4");
    }

    /// <summary>Level 1 won by the careful pilot from a first launch.</summary>
    public (ScoreClaim Claim, string Level) First { get; }

    /// <summary>The following level, won from the Database.txt that the first one left.</summary>
    public (ScoreClaim Claim, string Level) Second { get; }

    /// <summary>Records one level of the careful pilot (the input optionally passed through <paramref name="wrap"/>) and claims its outcome.</summary>
    public (ScoreClaim Claim, string Level) Record(string file, Func<IInputSource, IInputSource>? wrap, params string[] args) =>
        RecordIn(run, file, wrap, "smart", args);

    public static (ScoreClaim Claim, string Level) RecordIn(TempRun run, string file, Func<IInputSource, IInputSource>? wrap, string pilot, params string[] args) =>
        RecordIn(run, file, session => { if (wrap != null) session.Runtime.Input.Source = wrap(session.Runtime.Input.Source!); }, pilot, args);

    /// <summary>As above, with <paramref name="prepare"/> run on the started session before its first frame.</summary>
    public static (ScoreClaim Claim, string Level) RecordIn(TempRun run, string file, Action<GameSession> prepare, string pilot, params string[] args)
    {
        string path = run.PathOf(file);
        string? records = File.Exists(run.PathOf(Database.FileName)) ? File.ReadAllText(run.PathOf(Database.FileName)) : null;
        RunReport report;
        using (var session = run.Session(args.Concat(new[] { "--autoplay", pilot, "--levels", "1", "--record", path }).ToArray()))
        {
            session.Start();
            prepare(session);
            report = TempRun.RunToEnd(session);
            Assert.Equal(0, ReportWriter.Write(session, session.Options));
        }
        var level = report.Levels[0];
        Assert.Equal("won", level.Outcome);
        var (recording, error) = InputRecording.Load(path);
        Assert.True(recording != null, error);
        var claim = new ScoreClaim
        {
            StartingRecords = records, ContentHash = ContentHash.Current, Level = level.Scene,
            Money = level.MoneyAfter!.Value, Recording = recording!,
        };
        return (claim, level.Scene);
    }

    public void Dispose() => run.Dispose();
}

/// <summary>A claimed score stands only when replaying its recording from its start wins the level with that money.</summary>
public sealed class ScoreVerifierTests(RecordedWins wins) : IClassFixture<RecordedWins>
{
    [Fact]
    public void GenuineWins_FromFreshAndFromSavedRecords_AreAccepted_WithTheirMoney()
    {
        foreach (var (claim, level) in new[] { wins.First, wins.Second })
        {
            var verdict = ScoreVerifier.Verify(claim);
            Assert.True(verdict.Accepted, $"{level}: {verdict.Message}");
            Assert.Equal(claim.Money, verdict.ReplayedMoney);
            Assert.Equal(claim.Recording.FrameCount, verdict.Frames);
        }
        Assert.NotNull(wins.Second.Claim.StartingRecords);
        Assert.True(wins.Second.Claim.Money > wins.First.Claim.Money, "the second level starts from the money the first left");
    }

    [Theory]
    [InlineData("claims more money", ScoreRefusal.MoneyMismatch)]
    [InlineData("claims one less", ScoreRefusal.MoneyMismatch)]
    [InlineData("starts from richer records", ScoreRefusal.MoneyMismatch)]
    [InlineData("other content", ScoreRefusal.ContentHash)]
    [InlineData("claims another level", ScoreRefusal.NotWon)]
    [InlineData("cut before the level ends", ScoreRefusal.NotWon)]
    [InlineData("pointer never pressed", ScoreRefusal.NotWon)]
    [InlineData("raises the win itself", ScoreRefusal.RaisedEvents)]
    [InlineData("longer than the frame cap", ScoreRefusal.TooLong)]
    [InlineData("a frame of ten seconds", ScoreRefusal.Malformed)]
    [InlineData("remote values not an object", ScoreRefusal.Malformed)]
    [InlineData("not a level", ScoreRefusal.Malformed)]
    public void EditedClaims_AreRefused(string edit, ScoreRefusal expected)
    {
        var claim = Copy(wins.First.Claim);
        var limits = ScoreLimits.Default;
        var runs = claim.Recording.Runs;
        switch (edit)
        {
            case "claims more money": claim.Money += 500; break;
            case "claims one less": claim.Money -= 1; break;
            case "starts from richer records": claim.StartingRecords = wins.Second.Claim.StartingRecords; break;
            case "other content": claim.ContentHash = "sha256:" + new string('0', 64); break;
            case "claims another level": claim.Level = "Level 2"; break;
            case "cut before the level ends": runs.RemoveAt(runs.Count - 1); break;
            case "pointer never pressed": foreach (var r in runs) r[2] = 0; break;
            case "raises the win itself": claim.Recording.Raises.Add(new RecordedRaise(200, EventManager.winGame.Name)); break;
            case "longer than the frame cap": limits = limits with { MaxFrames = (int)claim.Recording.FrameCount - 1 }; break;
            case "a frame of ten seconds": runs[0][1] = 10f; break;
            case "remote values not an object": claim.RemoteValues = "[1,2]"; break;
            case "not a level": claim.Level = "Test Road"; break;
        }
        var verdict = ScoreVerifier.Verify(claim, limits);
        Assert.Equal(expected, verdict.Refusal);
        Assert.False(verdict.Accepted);
    }

    [Fact]
    public void WinByTheDevelopmentKey_IsRefused_EvenWhenTheRecordingHidesTheKeys()
    {
        // The careful pilot drives, and Space ends the level as won early: a real recording of a win no player earned.
        var (claim, level) = wins.Record("devkey.rec.json", inner => new SpaceAt(inner, frame: 200), "--dev", "--scene", "Level 1", "--seed", "5");
        Assert.Contains(claim.Recording.Runs, r => ((int)r[2] & 8) != 0);
        Assert.Equal(ScoreRefusal.DevelopmentKeys, ScoreVerifier.Verify(claim).Refusal);

        // Without its flag the replay runs without the development keys, so Space wins nothing.
        claim.Recording.Dev = false;
        var verdict = ScoreVerifier.Verify(claim);
        Assert.False(verdict.Accepted, $"{level} won by the development key was accepted");
        Assert.Equal(ScoreRefusal.NotWon, verdict.Refusal);
    }

    [Fact]
    [Trait("Tier", "Long")]
    public void WinInAWindowOfAnotherSize_IsAccepted_ForTheRecordingKeepsTheScreenSize()
    {
        // The careful pilot presses the panels' buttons where a 1920×1080 screen puts them.
        using var run = new TempRun();
        var (claim, level) = RecordedWins.RecordIn(run, "wide.rec.json", session =>
        {
            session.Runtime.Rendering.ScreenWidth = 1920;
            session.Runtime.Rendering.ScreenHeight = 1080;
        }, "smart", "--scene", "Level 1", "--seed", "3");
        Assert.Equal(new[] { 0, 1920, 1080 }, claim.Recording.Screens[0]);
        var verdict = ScoreVerifier.Verify(claim);
        Assert.True(verdict.Accepted, $"{level}: {verdict.Message}");

        // Played back at the headless size instead, the same presses miss their buttons.
        claim.Recording.Screens.Clear();
        Assert.False(ScoreVerifier.Verify(claim).Accepted);
    }

    [Fact]
    public void RunOfAPilotThatRaisesEvents_IsRefused_AndWithoutItsRaisesDoesNotWin()
    {
        // The flow pilot starts the run by raising startGame and wins by the development key.
        using var run = new TempRun();
        var (claim, _) = RecordedWins.RecordIn(run, "flow.rec.json", null, "flow", "--scene", "Level 1", "--seed", "3");
        Assert.Contains(claim.Recording.Raises, r => r.Slot == EventManager.startGame.Name);
        Assert.Equal(ScoreRefusal.RaisedEvents, ScoreVerifier.Verify(claim).Refusal);

        claim.Recording.Raises.Clear();
        claim.Recording.Dev = false;
        Assert.Equal(ScoreRefusal.NotWon, ScoreVerifier.Verify(claim).Refusal);
    }

    private static ScoreClaim Copy(ScoreClaim c) => new()
    {
        StartingRecords = c.StartingRecords, RemoteValues = c.RemoteValues, ContentHash = c.ContentHash, Level = c.Level, Money = c.Money,
        Recording = InputRecording.Parse(c.Recording.ToJson()).Recording!,
    };

    private sealed class SpaceAt(IInputSource inner, long frame) : IInputSource
    {
        public InputFrame Poll(Runtime runtime)
        {
            var f = inner.Poll(runtime);
            if (runtime.Clock.FrameCount == frame) f.KeysDown = new[] { Key.Space };
            return f;
        }
    }
}
