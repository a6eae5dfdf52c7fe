using Brakeglow.Desktop.Options;
using Brakeglow.Desktop.Reporting;
using Brakeglow.Desktop.Session;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Game.Data;
using Brakeglow.Game.Online;
using Brakeglow.Game.Replay;
using Brakeglow.Game.UI;
using Brakeglow.Server.Storage;
using Brakeglow.Server.Tests.Client;

namespace Brakeglow.Server.Tests.Scores;

/// <summary>The game headless, in process, winning levels against the board on loopback.</summary>
[Collection(GameSessions.Name)]
public sealed class GameAgainstBoardTests : IDisposable
{
    private static readonly DateTime Utc = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private static readonly ScoreSenderOptions Quick = new()
    {
        RequestTimeout = TimeSpan.FromSeconds(3), BackoffBase = TimeSpan.FromMilliseconds(20), BackoffMax = TimeSpan.FromMilliseconds(200),
    };

    private readonly string dir = ServerFixture.NewDataDirectory();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private GameSession Session(string dataDir, Uri? service, params string[] args)
    {
        var all = args.Concat(new[] { "--headless", "--data-dir", dataDir, "--autoplay", "smart", "--levels", "1" });
        if (service != null) all = all.Concat(new[] { "--service", service.ToString() });
        var (options, error) = CommandLine.Parse(all.ToArray());
        Assert.True(error == null, error);
        return new GameSession(options!, new SessionEnvironment { UtcNow = () => Utc, DefaultDataDirectory = dataDir })
        { ScoreSenderOptions = Quick };
    }

    /// <summary>Records where every item kind is unlocked, so that the win panel shows the board; consent as given.</summary>
    private static void Prepare(string dataDir, bool consent)
    {
        Directory.CreateDirectory(dataDir);
        var data = ShippedData.Create();
        foreach (var item in data.objectData.items) item.isActive = true;
        File.WriteAllText(Path.Combine(dataDir, Database.FileName), DataJson.Write(data, pretty: false));
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), $"{{\"analyticsConsent\": {(consent ? "true" : "false")}}}");
    }

    /// <summary>Lets the player look at the board for a few seconds before the pilot goes on (it would press Next at once).</summary>
    private sealed class LookAtTheBoard(IInputSource inner) : IInputSource
    {
        private double? since;

        public InputFrame Poll(Runtime runtime)
        {
            if (runtime.FindObjectOfType<LeaderboardManager>() is { GameObject.ActiveInHierarchy: true })
            {
                since ??= runtime.Clock.UnscaledTime;
                if (runtime.Clock.UnscaledTime - since < 4) return default;
            }
            return inner.Poll(runtime);
        }
    }

    private static (RunReport Report, string[] Rows) Play(GameSession session)
    {
        session.Start();
        session.Runtime.Input.Source = new LookAtTheBoard(session.Runtime.Input.Source!);
        string[] rows = Array.Empty<string>();
        for (int i = 0; !session.Finished; i++)
        {
            // The opening scene waits (in wall time) for the service's configuration: its frames are many and cheap.
            Assert.True(i < 1_000_000, "the level did not end");
            session.Frame(1f / 30f);
            // The board as the player last saw it on the win panel.
            if (session.Runtime.FindObjectOfType<LeaderboardManager>() is { } board && board.GameObject.ActiveInHierarchy)
                rows = new[] { board.cell_1, board.cell_2, board.cell_3, board.cell_Player }
                    .Select(c => c.GameObject.ActiveSelf ? $"{c.GameObject.GetComponent<LeaderboardCell>()!.order.Text} {c.GameObject.GetComponent<LeaderboardCell>()!.name.Text}" : "hidden")
                    .ToArray();
        }
        return (session.BuildReport(), rows);
    }

    // The level as it was played; the opening scene's frames depend on how long the service took to answer or fail.
    private static object Figures(RunReport r) =>
        string.Join(",", r.Levels.Select(l => $"{l.Scene}:{l.Outcome}:{l.MoneyBefore}:{l.MoneyAfter}:{l.ItemsLoaded}:{l.ItemsDelivered}:{l.Seconds}"));

    private static void SeedRival(IGameStore store, string name, int money) => SeedPlayer(store, "rival-" + name, name, null, money);

    /// <summary>A player the service issued whose verified chain ends on <paramref name="records"/> (and, with money, a won level).</summary>
    private static void SeedPlayer(IGameStore store, string id, string name, string? records, int? money = null)
    {
        store.AddPlayer(id, "secret-" + id, name, Utc);
        var state = store.AddCheckpoint(new CheckpointEntry("seed-" + id, id, 1, "Level 1", "{}"), Utc, out _);
        store.SettleCheckpoint(state.Id, new CheckpointVerdict(true, "seeded", records, null, money != null, money ?? 0), Utc);
    }

    /// <summary>The player of <paramref name="dataDir"/> as the service issued it, its chain standing at the records prepared there.</summary>
    private static void Issue(IGameStore store, string dataDir)
    {
        const string id = "issued-player";
        SeedPlayer(store, id, "Driver", File.ReadAllText(Path.Combine(dataDir, Database.FileName)));
        // The seeded chain holds checkpoint 1: the game's next one is 2.
        Directory.CreateDirectory(Path.Combine(dataDir, ScoreSender.OutboxFolder));
        File.WriteAllText(Path.Combine(dataDir, ScoreSender.OutboxFolder, ScoreSender.SequenceFile), "1");
        File.WriteAllText(Path.Combine(dataDir, PlayerIdentity.FileName), $"{{\"id\":\"{id}\",\"name\":\"Driver\",\"secret\":\"secret-{id}\"}}");
    }

    // The service's own lines about its verdicts, to show why one went wrong.
    private static string Verdicts(ServerFixture server)
    {
        var log = Path.Combine(server.DataDirectory, "brakeglow.log");
        return File.Exists(log) ? string.Join("\n", File.ReadLines(log).Where(l => l.Contains("Checkpoint", StringComparison.Ordinal))) : "no log";
    }

    private static void WaitForVerdicts(IGameStore store, long count)
    {
        ClientFixture.WaitFor(() => store.ReadScoreTotals() is var t && t.Accepted + t.Refused >= count, "the replay's verdict", seconds: 120);
    }

    [Fact]
    public async Task WonLevel_WithConsent_IsAcceptedAndOnTheBoard_AndTheWinPanelShowsTheServicesRivals()
    {
        await using var server = await ServerFixture.StartAsync();
        SeedRival(server.Server.Store, "Rhea", 50_000);
        SeedRival(server.Server.Store, "Sol", 40_000);
        Prepare(dir, consent: true);
        Issue(server.Server.Store, dir);
        RunReport report;
        string[] rows;
        PlayerIdentity player;
        using (var session = Session(dir, server.Server.BaseAddress, "--scene", "Level 1", "--seed", "3"))
        {
            (report, rows) = Play(session);
            player = session.Scores!.Player;
            Assert.Equal(1, session.Scores.Submitted);
        }
        var level = report.Levels[0];
        Assert.Equal("won", level.Outcome);
        // Two rivals above the player: the lowest rows carry them, the top one stays empty, and the player is third.
        Assert.Equal(new[] { "hidden", "1 Rhea", "2 Sol", "3 YOU" }, rows);

        WaitForVerdicts(server.Server.Store, 4);
        Assert.True(new ScoreTotals(4, 0, 0) == server.Server.Store.ReadScoreTotals(), Verdicts(server));
        var (place, above, _) = server.Server.Store.ReadBoardAround(0, "someone-else", 10);
        Assert.Equal(4, place);
        Assert.Contains(new BoardRow(3, player.Name, level.MoneyAfter!.Value), above);
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, ScoreSender.OutboxFolder), "*.json"));
    }

    [Fact]
    public async Task WithoutConsent_NothingIsSent_AndTheBoardShowsTheGeneratedRivals()
    {
        await using var server = await ServerFixture.StartAsync();
        SeedRival(server.Server.Store, "Rhea", 50_000);
        Prepare(dir, consent: false);
        string[] rows;
        using (var session = Session(dir, server.Server.BaseAddress, "--scene", "Level 1", "--seed", "3"))
            (_, rows) = Play(session);
        Assert.DoesNotContain(rows, r => r.EndsWith(" Rhea", StringComparison.Ordinal));
        Assert.Equal(new ScoreTotals(1, 0, 0), server.Server.Store.ReadScoreTotals());
        Assert.False(Directory.Exists(Path.Combine(dir, ScoreSender.OutboxFolder)) && Directory.GetFiles(Path.Combine(dir, ScoreSender.OutboxFolder)).Length > 0);
    }

    [Theory]
    [Trait("Tier", "Long")]
    [InlineData("down")]
    [InlineData("slow")]
    public async Task ServerDownOrSlow_TheGamePlaysAsWithoutIt_AndTheWinIsDeliveredByALaterRun(string trouble)
    {
        string offline = Path.Combine(dir, "offline"), online = Path.Combine(dir, "online");
        Prepare(offline, consent: true);
        Prepare(online, consent: true);
        RunReport without;
        using (var session = Session(offline, null, "--scene", "Level 1", "--seed", "3"))
            (without, _) = Play(session);

        await using var server = await ServerFixture.StartAsync();
        Issue(server.Server.Store, online);
        Uri address = server.Server.BaseAddress;
        if (trouble == "down")
        {
            // A port that was just free: nothing listens there.
            await using var gone = await ServerFixture.StartAsync();
            address = gone.Server.BaseAddress;
        }
        else
        {
            // Score posts hang. (A hanging configuration fetch would hold the headless opening scene for its
            // 2 s of wall time: tens of thousands of frames, past what the board takes.)
            server.Faults.PathPrefix = "/v1/scores";
            server.Faults.Mode = FaultMode.Slow;
            server.Faults.SlowFor = TimeSpan.FromSeconds(20);
        }
        RunReport with;
        PlayerIdentity player;
        using (var session = Session(online, address, "--scene", "Level 1", "--seed", "3"))
        {
            (with, _) = Play(session);
            player = session.Scores!.Player;
            Assert.True(session.Scores.Sender.Delivered == 0);
        }
        Assert.Equal(Figures(without), Figures(with));
        Assert.Equal(File.ReadAllText(Path.Combine(offline, Database.FileName)), File.ReadAllText(Path.Combine(online, Database.FileName)));
        Assert.Single(Directory.GetFiles(Path.Combine(online, ScoreSender.OutboxFolder), "*.json"));

        // The next run finds the kept win and delivers it to a service that answers.
        server.Faults.Mode = FaultMode.None;
        using (var http = new HttpClient())
        using (var next = new ScoreSender(online, server.Server.BaseAddress, new ScorePlayer(player.Id, player.Name, player.Secret), _ => { }, http, () => Utc, options: Quick))
        {
            next.Start();
            ClientFixture.WaitFor(() => next.Delivered == 1, "the kept win delivered");
        }
        WaitForVerdicts(server.Server.Store, 2);
        Assert.Equal(new ScoreTotals(2, 0, 0), server.Server.Store.ReadScoreTotals());
    }
}
