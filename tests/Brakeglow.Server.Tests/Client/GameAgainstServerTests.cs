/*
 * Plays the whole game without a window against a server in the same process, and checks that
 * configuration reaches the game and that events reach the server once or, without consent, not at
 * all. A test writes settings.json if it needs one, builds a session with Session, and steps it
 * with RunUntil until a condition holds. It then compares the lines of the analytics file with the
 * totals in the server's store. Session and the test share one data directory, so files must be in
 * place before the session runs. Faults are switched on the server while the game plays.
 */
using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Session;
using Brakeglow.Engine.Services;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.UI;

namespace Brakeglow.Server.Tests.Client;

/// <summary>
/// xUnit already runs the tests of one collection one after another; the flag also keeps this
/// collection from running beside others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSessions
{
    // Sessions share the process-wide event hub: one at a time.
    public const string Name = "Game sessions";
}

/// <summary>The whole game, headless and in process, against a server on loopback.</summary>
[Collection(GameSessions.Name)]
public sealed class GameAgainstServerTests : IDisposable
{
    /// <summary>
    /// The session's clock stands still at this moment, so nothing that reads it sees time pass;
    /// RunUntil therefore measures its limit on the real clock.
    /// </summary>
    private static readonly DateTime Utc = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    /// <summary>
    /// xUnit creates the class anew for each test, so each test asks for its own directory, and
    /// Dispose removes it.
    /// </summary>
    private readonly string dir = ServerFixture.NewDataDirectory();

    public void Dispose()
    {
        // A directory that was never created is passed over too, since DirectoryNotFoundException
        // is an IOException. Other exceptions still fail the test.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private GameSession Session(Uri? service, params string[] args)
    {
        var all = args.Concat(new[] { "--headless", "--data-dir", dir });
        // With a null service the option is left out, not passed empty, which leaves the choice to
        // settings.json.
        if (service != null) all = all.Concat(new[] { "--service", service.ToString() });
        var (options, error) = CommandLine.Parse(all.ToArray());
        // The parser's own message becomes the failure text, and passing here is what allows
        // options! below.
        Assert.True(error == null, error);
        // The analytics credentials come from this dictionary and not from the machine's
        // environment; a lookup of any other variable gives null.
        var variables = new Dictionary<string, string>
        {
            [AnalyticsSettings.AppIdVariable] = ServerFixture.AppId,
            [AnalyticsSettings.SecretVariable] = ServerFixture.Secret,
        };
        // SenderOptions is set after construction but before Start, so a test can still replace
        // the quick timings before its first RunUntil.
        return new GameSession(options!, new SessionEnvironment
        {
            UtcNow = () => Utc,
            GetVariable = v => variables.GetValueOrDefault(v),
            DefaultDataDirectory = dir,
        })
        { SenderOptions = ClientFixture.QuickTimings };
    }

    /// <summary>Runs frames until <paramref name="done"/>; the wall-clock bound only guards against a hang.</summary>
    private static int RunUntil(GameSession session, Func<bool> done, Action? eachFrame = null, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        // Start runs on each call, also for a session that has already played, so tests with
        // several RunUntil calls rely on a repeated Start leaving the game as it is.
        session.Start();
        // The condition is checked before the first frame and before the Finished check below. A
        // condition that is already true costs no frame, and one that includes Finished ends the
        // loop before that check can fail.
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the condition did not come true");
            Assert.False(session.Finished, "the run finished before the condition came true");
            // Each frame advances the game by a fixed thirtieth of a second, however long it
            // really took, so 30 frames are one second of play.
            session.Frame(1f / 30f);
            eachFrame?.Invoke();
            frames++;
        }
        return frames;
    }

    private void Settings(string json)
    {
        // The directory may not exist yet, because this runs before any session; creating one that
        // exists does nothing.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), json);
    }

    /// <summary>
    /// The analytics file holds one event per line, so its line count is the number of events
    /// written. A missing file throws.
    /// </summary>
    private int LinesOf(string file) => File.ReadAllLines(Path.Combine(dir, file)).Length;

    /// <summary>
    /// The setting goes through the server's own command line into its data directory, not over
    /// HTTP, so an active fault cannot get in its way. Exit code 0 is required.
    /// </summary>
    private static async Task Set(ServerFixture server, string key, string value) =>
        Assert.Equal(0, await ServerCommandLine.RunAsync(new[] { "config", "set", key, value, "--data-dir", server.DataDirectory }, new StringWriter(), new StringWriter()));

    [Fact]
    public async Task TheServersConfigurationIsApplied_AndWithConsentEveryEventIsCountedOnce()
    {
        await using var server = await ServerFixture.StartAsync();
        await Set(server, "TopSpeed", "123");
        await Set(server, "GameplaySettings", "{\"BonusLevelFrequency\":5,\"NewTruckLevelFrequency\":3,\"NearMissRevenueFactor\":2.5}");

        Settings("{\"analyticsConsent\": true}");
        using var session = Session(server.Server.BaseAddress, "--autoplay", "flow", "--levels", "3");
        // Three ended levels are not enough: frames go on while the opening scene is active, so
        // the checks below read the game's state from a later scene.
        RunUntil(session, () => session.EndedLevels.Count >= 3 && session.Runtime.Scenes.ActiveScene?.Name != GameScenes.OpeningSceneName);
        Assert.Equal(123, RemoteManager.Instance!.topSpeed);
        var gameplay = Database.Instance.GetGameplayData();
        // The first three numbers come from the JSON set above. The last field is absent from that
        // JSON and is expected to be 0.
        Assert.Equal((5, 3, 2.5f, 0f), (gameplay.bonusLevelFrequency, gameplay.newTruckLevelFrequency, gameplay.nearMissRevenueFactor, gameplay.finalPathFollowSpeed));
        Assert.Contains("\"TopSpeed\":123", File.ReadAllText(Path.Combine(dir, RemoteConfigFetch.CacheFile)));

        session.Quit();
        // Counted after Quit, so a line written while quitting is included.
        int written = LinesOf(AnalyticsClient.FileName);
        Assert.True(written >= 6, $"{written} events written");
        // Equality catches both errors: with 6 lines written, 5 received would mean a lost event
        // and 7 one counted twice.
        Assert.Equal(written, server.Server.Store.ReadEventTotals().Received);
        var report = session.BuildReport();
        Assert.Contains("warning: Remotes Readed", report.Log);
        Assert.Contains(report.Log, l => l.StartsWith("info: Remote config: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ASlowServer_NeverHoldsAFrame_TheLevelOpensOnBuiltInValues_AndNoEventIsLostOnceItAnswers()
    {
        await using var server = await ServerFixture.StartAsync();
        await Set(server, "TopSpeed", "123");
        server.Faults.Mode = FaultMode.Slow;
        // Far longer than the fetch's limit, so the fetch gives up before the server answers.
        server.Faults.SlowFor = TimeSpan.FromSeconds(20);

        Settings("{\"analyticsConsent\": true}");
        using var session = Session(server.Server.BaseAddress, "--autoplay", "flow");
        int framesWhileHanging = 0;
        // RunUntil calls this after each frame on the test's own thread, so a plain counter is
        // enough; only InFlight changes on other threads.
        void Count() { if (server.Faults.InFlight > 0) framesWhileHanging++; }
        RunUntil(session, () => session.EndedLevels.Count >= 2, Count);
        // The fetch hung for its whole 2 s limit and the analytics posts hang too; frames ran on all the while.
        Assert.True(framesWhileHanging > 100, $"{framesWhileHanging} frames ran while a request hung");
        Assert.Equal("built-in", session.Service!.Remote.Source);
        // 90 is the built-in value. The server's 123 must not appear, even though it was stored
        // before the game started.
        Assert.Equal(90, RemoteManager.Instance!.topSpeed);
        Assert.Equal(0, session.Service.Sender.Acknowledged);

        // Each request reads the mode once on arrival, so requests that are already waiting go on
        // waiting; only later ones pass freely.
        server.Faults.Mode = FaultMode.None;
        // Frames keep running here and may add events, so the file is counted again at each check
        // instead of once beforehand.
        RunUntil(session, () => session.Service.Sender.Acknowledged >= LinesOf(AnalyticsClient.FileName));
        session.Quit();
        // A timed-out post may still be waiting in the server; when it lands it must not count twice.
        await Task.Delay(TimeSpan.FromMilliseconds(100));
        // Faults hands a slow request to the endpoint even after its client has given up, so a
        // batch can arrive a second time; equality shows that it added nothing.
        Assert.Equal(LinesOf(AnalyticsClient.FileName), server.Server.Store.ReadEventTotals().Received);
    }

    [Theory]
    [InlineData(FaultMode.ServerError, "cached", 111)]
    [InlineData(FaultMode.Drop, "cached", 111)]
    [InlineData(FaultMode.LoseAnswer, "cached", 111)]
    [InlineData(FaultMode.Garbage, "cached", 111)]
    // A mangled signature touches only the analytics posts: the configuration comes through.
    [InlineData(FaultMode.BadSignature, "service", 123)]
    public async Task WhileTheServerFails_TheGamePlaysOn_AndOnceItIsBackEveryEventCountsOnce(FaultMode fault, string source, float topSpeed)
    {
        await using var server = await ServerFixture.StartAsync();
        await Set(server, "TopSpeed", "123");
        Settings("{\"analyticsConsent\": true}");
        // Must follow Settings, which creates the directory. The cached 111 differs from the
        // server's 123, so the value shows which source won.
        File.WriteAllText(Path.Combine(dir, RemoteConfigFetch.CacheFile), "{\"TopSpeed\":111}");
        server.Faults.Mode = fault;

        using var session = Session(server.Server.BaseAddress, "--autoplay", "flow");
        RunUntil(session, () => session.EndedLevels.Count >= 3);
        Assert.Equal(source, session.Service!.Remote.Source);
        Assert.Equal(topSpeed, RemoteManager.Instance!.topSpeed);
        // Only a lost answer lets a batch in; the game counts nothing as delivered either way.
        if (fault != FaultMode.LoseAnswer) Assert.Equal(0, server.Server.Store.ReadEventTotals().Received);
        // With LoseAnswer the store may already hold the batch while the game has no
        // acknowledgement. The game sends it again, and the final equality shows that the repeat
        // was not counted.
        Assert.Equal(0, session.Service.Sender.Acknowledged);

        server.Faults.Mode = FaultMode.None;
        // One count is enough here, since no frame runs after it and no new event is written while
        // the sender catches up.
        int written = LinesOf(AnalyticsClient.FileName);
        ClientFixture.WaitFor(() => session.Service.Sender.Acknowledged == written, $"all {written} events acknowledged");
        session.Quit();
        Assert.Equal(written, server.Server.Store.ReadEventTotals().Received);
    }

    [Fact]
    public async Task ARunEndingOnAStopCondition_StillHandsWhatWaitsToTheService()
    {
        await using var server = await ServerFixture.StartAsync();
        Settings("{\"analyticsConsent\": true}");
        using (var session = Session(server.Server.BaseAddress, "--autoplay", "flow", "--levels", "2"))
        {
            // The default timings: nothing waits its 10 s within this run, so only the end of the run can deliver.
            session.SenderOptions = new AnalyticsSenderOptions();
            // The level limit finishes the run by itself. RunUntil tests this condition before its
            // own Finished check, so the expected end does not count as a failure.
            RunUntil(session, () => session.Finished && session.EndedLevels.Count >= 2);
        }
        Assert.Equal(LinesOf(AnalyticsClient.FileName), server.Server.Store.ReadEventTotals().Received);
    }

    [Fact]
    public async Task WithoutConsent_EventsAreWrittenButNoneIsSent()
    {
        await using var server = await ServerFixture.StartAsync();
        // No settings.json is written, so the player has not consented.
        using var session = Session(server.Server.BaseAddress, "--autoplay", "flow");
        RunUntil(session, () => session.EndedLevels.Count >= 2);
        session.Quit();
        Assert.True(LinesOf(AnalyticsClient.FileName) >= 4);
        // Counting batches is stricter than counting events: not even an empty one may arrive.
        Assert.Equal(0, server.Server.Store.ReadEventTotals().Batches);
    }

    [Fact]
    public void WithoutAService_NoRequestIsMade_AndNoServiceFileIsWritten()
    {
        // Consent is given, so the missing service is the only thing that holds requests back.
        Settings("{\"analyticsConsent\": true}");
        using var session = Session(null, "--autoplay", "flow");
        RunUntil(session, () => session.EndedLevels.Count >= 1);
        session.Quit();
        Assert.Null(session.Service);
        foreach (var file in new[] { AnalyticsSender.CursorFile, RemoteConfigFetch.CacheFile, RemoteConfigFetch.ETagFile })
            Assert.False(File.Exists(Path.Combine(dir, file)), file);
        // The log holds every warning of the warning log, in the same order, among its other lines.
        var report = session.BuildReport();
        Assert.Contains("warning: Remotes Readed", report.Log);
        // Cutting the prefix turns "warning: Remotes Readed" into "Remotes Readed", the form the
        // warning log uses; the comparison also covers the order.
        Assert.Equal(report.Warnings, report.Log.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).Select(l => l["warning: ".Length..]));
        Assert.Equal(report.Log.Count(l => l.StartsWith("warning: ", StringComparison.Ordinal)), File.ReadAllLines(Path.Combine(dir, "brakeglow.log")).Count(l => l.Contains(" warn ")));
    }

    [Fact]
    public async Task TheSettingsMenuSwitch_TurnsConsentOnAndOff_AndSettingsJsonKeepsIt()
    {
        await using var server = await ServerFixture.StartAsync();
        // The service comes from settings.json this time, since Session gets null and passes no
        // option.
        Settings($"{{\"service\": \"{server.Server.BaseAddress}\", \"masterVolume\": 0.5}}");
        using var session = Session(null, "--autoplay", "flow");
        RunUntil(session, () => session.EndedLevels.Count >= 1);
        Assert.NotNull(session.Service);
        var ui = session.Runtime.FindObjectOfType<UIManager>()!;
        var image = ui.inGamePanelVariables.analyticsButtonImage!;
        Assert.Equal(ui.inGamePanelVariables.analyticsOffSprite, image.Sprite);

        // The new choice must be on disk at once: the file is read below while the session still
        // runs. The volume shows that the rewrite keeps other settings.
        ui.SwitchAnalytics();
        Assert.Equal(ui.inGamePanelVariables.analyticsOnSprite, image.Sprite);
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))))
        {
            Assert.True(doc.RootElement.GetProperty("analyticsConsent").GetBoolean());
            Assert.Equal(0.5f, doc.RootElement.GetProperty("masterVolume").GetSingle());
        }
        // Events from before consent are subtracted: with 5 lines before and 9 after, 4 are
        // expected at the server, so the earlier ones must not be sent later.
        int before = LinesOf(AnalyticsClient.FileName);
        RunUntil(session, () => session.EndedLevels.Count >= 3);
        int consented = LinesOf(AnalyticsClient.FileName) - before;
        // No frames meanwhile, so no more events: the sender delivers on its own task.
        ClientFixture.WaitFor(() => session.Service!.Sender.Acknowledged == consented, "the consented events acknowledged");
        // Once the player turns it off, nothing more leaves the machine.
        ui = session.Runtime.FindObjectOfType<UIManager>()!;
        // The UIManager was looked up again because levels have ended since the first lookup, and
        // the old object may belong to a scene that is gone.
        ui.SwitchAnalytics();
        RunUntil(session, () => session.EndedLevels.Count >= 5);
        // Events must still have been written after the switch went off; otherwise the equality
        // below would prove nothing.
        Assert.True(LinesOf(AnalyticsClient.FileName) > before + consented);
        session.Quit();
        Assert.True(consented >= 2, $"{consented} events written with consent");
        Assert.Equal(consented, server.Server.Store.ReadEventTotals().Received);
        Assert.Contains("\"analyticsConsent\": false", File.ReadAllText(Path.Combine(dir, "settings.json")));
    }

    [Theory]
    [InlineData("\"http://192.0.2.1:5080\"", "settings.json: service 'http://192.0.2.1:5080' is not usable")]
    [InlineData("\"not a url\"", "settings.json: service 'not a url' is not usable")]
    [InlineData("{\"url\": \"http://127.0.0.1:1\"}", "settings.json: service is not a text")]
    public void ABadServiceInSettingsJson_IsNamedInAWarning_KeptInTheFile_AndTheGamePlaysOffline(string service, string warning)
    {
        // The service is pasted in as raw JSON, which is why the text cases carry their own quotes
        // and the last case can be an object.
        Settings($"{{\"service\": {service}, \"masterVolume\": 0.5}}");
        using var session = Session(null, "--autoplay", "flow");
        RunUntil(session, () => session.EndedLevels.Count >= 1);
        Assert.Null(session.Service);
        Assert.Contains(session.Runtime.Log.Lines, l => l.StartsWith(warning, StringComparison.Ordinal));
        // Saving rewrites the file, and the refused value must come back out as the player gave
        // it, not vanish or turn into null.
        Assert.True(session.SaveSettings());
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        using var given = System.Text.Json.JsonDocument.Parse(service);
        // Compares the JSON by value, so a change in spacing does not matter.
        Assert.True(System.Text.Json.JsonElement.DeepEquals(given.RootElement, doc.RootElement.GetProperty("service")));
        Assert.Equal(0.5f, session.Settings.masterVolume);
    }
}
