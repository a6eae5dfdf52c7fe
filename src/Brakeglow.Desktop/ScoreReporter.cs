using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Desktop;

/// <summary>
/// The game's side of the service's board. With a service address the session records its input from the
/// first frame; each won level, while the player consents, becomes a claim (Database.txt as the session
/// found it, the remote values in force, the content hash, the money the level ended with and the input
/// so far) that the <see cref="ScoreSender"/> delivers in the background. The win panel's board asks the
/// service (<see cref="Board"/>) for the players around the player, again only with consent.
/// </summary>
public sealed class ScoreReporter : IDisposable
{
    private readonly HttpClient http;
    private readonly Func<bool> consent;
    private string? startingRecords;
    private string? remoteValues;
    private bool tooLongNoted;

    public ScoreReporter(Uri service, string dataDirectory, PlayerIdentity player, Func<bool> consent, Func<DateTime> utcNow, ILogger log,
        ScoreSenderOptions? options = null, int seed = 0)
    {
        this.consent = consent;
        Player = player;
        http = new HttpClient(new SocketsHttpHandler
        {
            // Loopback only: a proxy from the environment must not carry the requests elsewhere.
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromSeconds(2),
            AutomaticDecompression = DecompressionMethods.None,
        })
        { Timeout = Timeout.InfiniteTimeSpan };
        Sender = new ScoreSender(dataDirectory, service, player.Id, http, utcNow, log, options, seed);
        Board = new ConsentedBoard(new LeaderboardService(service, player.Id, http, log), consent);
    }

    public ScoreSender Sender { get; }
    public PlayerIdentity Player { get; }

    /// <summary>The board's source for the win panel (answers nothing without consent).</summary>
    public ILeaderboardSource Board { get; }

    /// <summary>Claims handed to the sender.</summary>
    public int Submitted { get; private set; }

    /// <summary>Called before the store reads Database.txt: what a replay of this session starts from.</summary>
    internal void Begin(DataStorage storage)
    {
        startingRecords = storage.Exists(Database.FileName) ? storage.TryRead(Database.FileName) : null;
        Sender.Start();
    }

    /// <summary>A level ended won with <paramref name="money"/>; <paramref name="recording"/> holds every frame up to its end.</summary>
    internal void Won(string scene, int money, InputRecording recording, RemoteConfigClient remote, WarningLog log)
    {
        if (!consent()) return;
        // With --record the recording goes on past the board's limit; such a win is not sent.
        if (recording.FrameCount > ScoreLimits.Default.MaxFrames)
        {
            if (!tooLongNoted) log.Warning($"Scores: this session is past {ScoreLimits.Default.MaxFrames} frames; its wins are no longer sent to the board");
            tooLongNoted = true;
            return;
        }
        // The values the game read once, at the start of the process.
        remoteValues ??= remote.ToJson();
        var submission = new ScoreSubmission
        {
            SubmissionId = Guid.NewGuid().ToString("N"),
            PlayerId = Player.Id,
            PlayerName = Player.Name,
            Claim = new ScoreClaim
            {
                StartingRecords = startingRecords,
                RemoteValues = remoteValues,
                ContentHash = ContentHash.Current,
                Level = scene,
                Money = money,
                Recording = recording.Snapshot(),
            },
        };
        Sender.Submit(submission.SubmissionId, () => JsonSerializer.Serialize(submission, GameJson.Camel.Info<ScoreSubmission>()));
        Submitted++;
    }

    /// <summary>On quit or at the end of the session: delivers what waits for at most a second; the rest waits for the next run.</summary>
    public void Dispose()
    {
        Sender.FlushAndStop(TimeSpan.FromSeconds(1));
        Sender.Dispose();
        http.Dispose();
    }

    private sealed class ConsentedBoard(ILeaderboardSource inner, Func<bool> consent) : ILeaderboardSource
    {
        public LeaderboardRequest RequestAround(int money) => consent() ? inner.RequestAround(money) : new LeaderboardRequest();
    }
}
