/*
 * Runs the whole game headless and checks what a run leaves behind: the scenes it opened, its
 * report and warnings, and the files in its data directory. A test builds a session from
 * command-line options, RunToEnd steps it until a stop option ends it, and the report is built
 * while the session is still open. The directory and the variable table belong to the test
 * instance. xUnit makes a new instance for each test and each row of a theory, so runs share files
 * only where one test opens two sessions.
 */
using System.Text.Json;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;
using Brakeglow.Desktop.Tests.Faults;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Services;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Desktop.Tests;

/// <summary>Whole runs of the game, in process, on a temporary data directory.</summary>
public sealed class SessionTests : IDisposable
{
    /// <summary>
    /// The path is only named here. A test that needs a file in place before its session starts
    /// creates the directory itself.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "brakeglow-session-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Session passes a lookup into this table in place of the process environment. A missing name
    /// gives null, and entries added before the session is built are seen by it.
    /// </summary>
    private readonly Dictionary<string, string> variables = new();

    /// <summary>
    /// Windows refuses to delete a read-only file, so the attributes are reset first. The directory
    /// may not exist when a test returned or failed early.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            foreach (var f in Directory.GetFiles(dir)) File.SetAttributes(f, FileAttributes.Normal);
            Directory.Delete(dir, true);
        }
    }

    private GameSession Session(params string[] args) =>
        TempRun.Headless(dir, dir, args, v => variables.TryGetValue(v, out var s) ? s : null);

    /// <summary>
    /// Steps the session by a fixed thirtieth of a second, so a run of 3 seconds takes 90 frames
    /// however fast the machine is. The guard turns a run that never stops into a failure after
    /// 100,000 frames, about 55 minutes of game time; the longest timed run here asks for 30
    /// seconds.
    /// </summary>
    private static RunReport RunToEnd(GameSession session)
    {
        for (int guard = 0; !session.Finished; guard++)
        {
            Assert.True(guard < 100_000, "the run did not finish");
            session.Frame(1f / 30f);
        }
        return session.BuildReport();
    }

    private string Text(string file) => File.ReadAllText(Path.Combine(dir, file));

    [Fact]
    public void TestRoad_OpensByName_AndEveryClipItsTemplatesAskFor_HasARecipe_NotTheGenericBlip()
    {
        // The test level holds every road and cargo kind; building it asks the clip library for every clip they use.
        using var session = Session("--scene", "Test Road", "--seconds", "3", "--autoplay", "hold");
        var report = RunToEnd(session);
        Assert.Contains("Test Road", report.Scenes);
        // Three sources are joined because a short run need not load every clip: the clips present
        // at the end, the listed names, and the sounds of the default items.
        var used = session.Runtime.Audio.Clips.Keys
            .Concat(SoundNames.All)
            .Concat(ObjectData.DefaultItems().Select(k => k.sound))
            .Distinct().ToList();
        // These two names show that the joined list really holds road sounds, since the checks on
        // all names would also pass on an empty list.
        Assert.Contains("Train", used);
        Assert.Contains("Barrier", used);
        Assert.All(used, name => Assert.True(Brakeglow.Desktop.Audio.SoundRecipes.Find(name) != null, $"no recipe for '{name}'"));
        // An unknown name still yields samples, so a missing recipe would be heard as this blip
        // and raise no error. Comparing the sample arrays also catches a recipe that produces the
        // same sound.
        var blip = Brakeglow.Desktop.Audio.SoundSynth.Samples("(no such sound)");
        Assert.All(used, name => Assert.NotEqual(blip, Brakeglow.Desktop.Audio.SoundSynth.Samples(name)));
    }

    [Fact]
    public void OneFrame_SeedsDatabaseTxtPrettyWithTheBuiltInRecordsInDeclaredOrder()
    {
        using (var session = Session("--frames", "1"))
        {
            var report = RunToEnd(session);
            Assert.Equal(1, report.Frames);
        }
        // The file is read after the session is disposed and is still indented, so neither
        // reaching the frame limit nor disposal rewrites it in the compact form.
        string text = Text(Database.FileName);
        Assert.Contains("\n", text);
        Assert.Equal(DataJson.Write(ShippedData.Create(), pretty: true), text);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(new[] { "objectData", "carData", "gameplayData", "truckData", "obstacleData", "incrementalData", "soundData", "settingsData" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        // One frame is too short for the save manager to have written its own file.
        Assert.False(File.Exists(Path.Combine(dir, SaveManager.FileName)));
    }

    [Fact]
    public void ThreeSeconds_OpensLevel1_SavesCompact_ReportsTheStart()
    {
        RunReport report;
        using (var session = Session("--seconds", "3", "--seed", "42"))
            report = RunToEnd(session);

        // The file is seeded with line breaks, so their absence proves that it was saved again
        // during play. The second check shows that the values are still the built-in ones.
        Assert.DoesNotContain("\n", Text(Database.FileName));
        Assert.Equal(DataJson.Write(ShippedData.Create(), pretty: false), Text(Database.FileName));
        string gameData = Text(SaveManager.FileName);
        Assert.StartsWith("{\"money\":0,", gameData);
        Assert.DoesNotContain(" ", gameData);
        Assert.Equal(new[] { "Opening", "Level 1" }, report.Scenes);
        // The analytics file holds one JSON object per line. Single fails on a second event as
        // well as on none, and the exact time below can only match because the session's clock is
        // fixed.
        var started = Text(AnalyticsClient.FileName).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).Single();
        Assert.Equal(("level_started", 1, "2024-01-02T03:04:05.000Z"),
            (started.GetProperty("event").GetString(), started.GetProperty("level").GetInt32(), started.GetProperty("utc").GetString()));
        Assert.Contains("Data Truck Count: 6", report.Warnings);
        Assert.Contains("Updater Data Truck Count: 6", report.Warnings);
        Assert.Contains("Remotes Readed", report.Warnings);
        // 3 seconds at 30 frames each give 90. The game time is a sum of rounded steps, so it is
        // compared to three decimals only.
        Assert.Equal((42, 90L), (report.Seed, report.Frames));
        Assert.Equal(3.0, report.GameSeconds, 3);
        Assert.True(report.WallSeconds > 0);
        Assert.True(report.FrameMs.Max >= report.FrameMs.P99 && report.FrameMs.P99 >= report.FrameMs.P50 && report.FrameMs.P50 > 0);
        var level = Assert.Single(report.Levels);
        // The 1000 here is the money in the gameplay records, a different value from the 0 that
        // the save manager's file starts with.
        Assert.Equal(("Level 1", 1, "unfinished", 1000), (level.Scene, level.LevelText, level.Outcome, level.MoneyBefore));
        using var json = JsonDocument.Parse(report.ToJson());
        foreach (var name in new[] { "seed", "frames", "gameSeconds", "wallSeconds", "scenes", "levels", "frameMs", "physicsMs", "peakBodies", "peakWorkingSetMB", "warnings" })
            Assert.True(json.RootElement.TryGetProperty(name, out _), name);
    }

    /// <summary>
    /// The scene option opens Level 3 but leaves the level counter at 1. Winning there moves the
    /// counter to 2, so Level 2 follows and not Level 4; failing leaves it at 2, so Level 2 opens
    /// again.
    /// </summary>
    [Fact]
    public void SceneOption_OpensThatScene_AndLevelsCountsEndedLevelsWithOutcomes()
    {
        RunReport report;
        using (var session = Session("--scene", "Level 3", "--levels", "2"))
        {
            session.Start();
            // The handler must be in place before Level 3 loads, or that level would get no leaver
            // and nothing would end it. The win flag is fixed at load time: no level has ended
            // when Level 3 opens, one has when Level 2 does.
            session.Runtime.Scenes.SceneLoaded += scene =>
            {
                // Leave each level a moment after it opened: first through the win panel, then the fail panel.
                if (scene.Name.StartsWith("Level", StringComparison.Ordinal))
                    session.Runtime.Scenes.ActiveScene!.Add(new GameObject("leaver")).AddComponent<Leaver>().win = session.EndedLevels.Count == 0;
            };
            report = RunToEnd(session);
        }
        Assert.Equal(new[] { "Opening", "Level 3", "Level 2", "Level 2" }, report.Scenes);
        // The report also lists the level that was open when the run stopped, so the two ended
        // ones come first and the third is unfinished.
        Assert.Equal(new[] { ("Level 3", 1, "won"), ("Level 2", 2, "failed") }, report.Levels.Take(2).Select(l => (l.Scene, l.LevelText, l.Outcome)));
        Assert.Equal("unfinished", report.Levels[2].Outcome);
    }

    /// <summary>
    /// Ends its level half a second after starting by raising the win or the lose event, with no
    /// driving needed.
    /// </summary>
    private sealed class Leaver : Behaviour
    {
        public bool win;
        protected override void Start() => Invoke(nameof(Leave), 0.5f);
        private void Leave() => (win ? EventManager.winGame : EventManager.loseGame).Raise();
        /// <summary>
        /// Invoke takes a method name, and this override turns that name into the delegate to call.
        /// Without it Leave would not be found here; other names go on to the base class.
        /// </summary>
        protected override Action? DelayedCall(string methodName) => methodName == nameof(Leave) ? Leave : base.DelayedCall(methodName);
    }

    /// <summary>
    /// The indentation tells the two endings apart: the seeded file has line breaks and a saved one
    /// has none. Ten frames are reached without a save, then Quit writes the compact form.
    /// </summary>
    [Fact]
    public void Quit_SavesTheStore_StopConditionDoesNot()
    {
        using (var session = Session("--frames", "10"))
        {
            RunToEnd(session);
            Assert.Contains("\n", Text(Database.FileName));
            session.Quit();
        }
        Assert.DoesNotContain("\n", Text(Database.FileName));
    }

    [Fact]
    public void RemoteConfigFile_OverridesRecords_AnUnreadableOneWarnsOnce()
    {
        Directory.CreateDirectory(dir);
        // SoundSettings is a string that itself contains JSON, hence the doubled escaping, while
        // TopSpeed is a plain number.
        File.WriteAllText(Path.Combine(dir, "remote-config.json"),
            "{\"TopSpeed\":70,\"SoundSettings\":\"{\\\"GeneralSoundVolume\\\":0.5,\\\"TruckEngineSoundVolume\\\":0.25}\"}");
        using (var session = Session("--seconds", "1"))
        {
            RunToEnd(session);
            Assert.Equal(70, RemoteManager.Instance!.topSpeed);
        }
        var saved = DataJson.Read(Text(Database.FileName));
        Assert.Equal((0.5f, 0.25f), (saved.soundData.generalSoundVolume, saved.soundData.truckEngineSoundVolume));

        string bad = Path.Combine(dir, "bad.json");
        File.WriteAllText(bad, "{ nope");
        // The same directory is used again and still holds the good file. The option names the bad
        // one instead, so a top speed of 90 shows that the 70 was neither read again nor kept from
        // the first run.
        using var second = Session("--seconds", "1", "--remote-config", bad);
        var report = RunToEnd(second);
        Assert.Single(report.Warnings, w => w.StartsWith("Remote config:", StringComparison.Ordinal) && w.Contains("bad.json"));
        Assert.Equal(90, RemoteManager.Instance!.topSpeed);
    }

    [Fact]
    public void AnalyticsSecret_NeverReachesLogsReportsOrEvents()
    {
        variables[AnalyticsSettings.AppIdVariable] = "app-1";
        variables[AnalyticsSettings.SecretVariable] = "s3cr3t-value";
        Directory.CreateDirectory(dir);
        // The closing brace is left out on purpose, so that reading fails and a warning is logged
        // about a text containing the secret. The settings then come from the two variables, which
        // is why the id is not the one in the file.
        File.WriteAllText(Path.Combine(dir, AnalyticsSettings.FileName), "{\"appId\":\"x\",\"secret\":\"s3cr3t-value\"");
        RunReport report;
        using (var session = Session("--seconds", "3"))
        {
            report = RunToEnd(session);
            var client = session.Runtime.Require<AnalyticsClient>();
            Assert.Equal(("app-1", "s3cr3t-value"), (client.Settings.AppId, client.Settings.Secret));
            Assert.DoesNotContain("s3cr3t", client.Settings.ToString());
        }
        // Only the front part of the secret is searched for, so a shortened copy would be found
        // too.
        Assert.DoesNotContain("s3cr3t", report.ToJson());
        Assert.DoesNotContain("s3cr3t", Text(AnalyticsClient.FileName));
        Assert.Contains(report.Warnings, w => w.Contains(AnalyticsSettings.FileName));
    }

    [Fact]
    public void ReadOnlyDataDirectory_SavesFailWithAWarning_AndTheGameGoesOn()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root ignores file permissions
        Directory.CreateDirectory(dir);
        // Read and execute let the game list the directory and open files in it, but not create
        // any.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Write permission has to come back even when a check fails, because Dispose could not
        // empty the directory without it.
        try
        {
            using var session = Session("--seconds", "3");
            var report = RunToEnd(session);
            Assert.Equal(new[] { "Opening", "Level 1" }, report.Scenes);
            Assert.Contains(report.Warnings, w => w.StartsWith("Could not save Database.txt", StringComparison.Ordinal));
        }
        finally { File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    /// <summary>
    /// Each range is 5 km/h either side of the limit: 90 without a remote file, else the value
    /// given. The lower bound proves that the truck gets up to speed, the upper one that the
    /// limiter works.
    /// </summary>
    [Theory]
    [InlineData(null, 85.0, 95.0)]
    [InlineData(50, 45.0, 55.0)]
    [InlineData(60, 55.0, 65.0)]
    public void HoldPilot_DrivesLevel1UpToTheTopSpeed_AndTheLimiterHoldsIt(int? topSpeed, double min, double max)
    {
        var args = new List<string> { "--autoplay", "hold", "--scene", "Level 1", "--seconds", "30" };
        if (topSpeed != null)
        {
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, "remote-test.json");
            File.WriteAllText(file, "{\"TopSpeed\": " + topSpeed + "}");
            args.AddRange(new[] { "--remote-config", file });
        }
        RunReport report;
        using (var session = Session(args.ToArray()))
            report = RunToEnd(session);

        var level = report.Levels.First(l => l.Scene == "Level 1");
        Assert.NotNull(level.MaxKmh);
        Assert.InRange(level.MaxKmh!.Value, min, max);
        Assert.NotEqual("failed", level.Outcome);
        Assert.True(report.PeakBodies > 1, $"peak bodies {report.PeakBodies}");
        // The pilot went through the offer card and the start button, not around them.
        Assert.DoesNotContain(report.Warnings, w => w.StartsWith("pilot:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit of one level is met only after Next has opened Level 2, so the report has a
    /// second, unfinished entry.
    /// </summary>
    [Fact]
    public void HoldPilot_WinsLevel1ThroughTheRealControls_AndOpensLevel2ThroughNext()
    {
        RunReport report;
        using (var session = Session("--autoplay", "hold", "--scene", "Level 1", "--levels", "1"))
            report = RunToEnd(session);
        Assert.Equal(new[] { "Opening", "Level 1", "Level 2" }, report.Scenes);
        // The ended level, then Level 2 as it stands.
        Assert.Equal(("Level 1", "won"), (report.Levels[0].Scene, report.Levels[0].Outcome));
        Assert.Equal(("Level 2", "unfinished"), (report.Levels[1].Scene, report.Levels[1].Outcome));
    }

    [Fact]
    public void IdlePilot_TouchesNothing_TheTruckWaitsAtTheStart()
    {
        RunReport report;
        using (var session = Session("--autoplay", "idle", "--scene", "Level 1", "--seconds", "6"))
            report = RunToEnd(session);
        var level = Assert.Single(report.Levels);
        Assert.Equal("unfinished", level.Outcome);
        // The maximum may be null when no speed was recorded, which also counts as standing still.
        Assert.True(level.MaxKmh is null or < 1, $"max {level.MaxKmh} km/h");
    }
}
