using System.Net;
using System.Text.Json;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Data;
using Brakeglow.Game.Replay;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Game.Online;

/// <summary>
/// The game's side of the service's board. With a service address the session cuts its play into level-scene
/// checkpoints (<see cref="SceneCheckpointRecorder"/>): each level scene that ends, won, failed or left by
/// quitting, while the player consents, becomes a checkpoint (the hashes of the records it started and ended
/// with, its random and clock state, its frames, the configuration version in force) that the
/// <see cref="ScoreSender"/> numbers, keeps and delivers in the background, signed with the identity the
/// service issued. The service verifies them in order, each from where the one before ended, so only play it
/// has seen counts. The win panel's board asks the service (<see cref="Board"/>) for the players around the
/// player, again only with consent.
/// </summary>
public sealed class ScoreReporter : IDisposable
{
    private readonly HttpClient http;
    private readonly Func<bool> consent;
    private SceneCheckpointRecorder? recorder;

    public ScoreReporter(Uri service, string dataDirectory, PlayerIdentity player, Func<bool> consent, Func<DateTime> utcNow, ILogger log,
        ScoreSenderOptions? options = null, int seed = 0)
    {
        this.consent = consent;
        http = new HttpClient(new SocketsHttpHandler
        {
            // Loopback only: a proxy from the environment must not carry the requests elsewhere.
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromSeconds(2),
            AutomaticDecompression = DecompressionMethods.None,
        })
        { Timeout = Timeout.InfiniteTimeSpan };
        var files = new FileDataDirectory(dataDirectory);
        Sender = new ScoreSender(dataDirectory, service, new ScorePlayer(player.Id, player.Name, player.Secret),
            issued => new PlayerIdentity(issued.Id, issued.Name, issued.Secret).Save(files, w => log.LogWarning("{Warning}", w)),
            http, utcNow, log, options, seed);
        Board = new ConsentedBoard(new LeaderboardService(service, () => Sender.Player.Id, http, log), consent);
    }

    public ScoreSender Sender { get; }

    /// <summary>The player as the board knows it now (issued once the service has answered).</summary>
    public PlayerIdentity Player => new(Sender.Player.Id, Sender.Player.Name, Sender.Player.Secret);

    /// <summary>The board's source for the win panel (answers nothing without consent).</summary>
    public ILeaderboardSource Board { get; }

    /// <summary>Checkpoints handed to the sender.</summary>
    public int Submitted { get; private set; }

    /// <summary>Called before the first scene loads: from here each level scene is cut into a checkpoint.</summary>
    /// <param name="configVersion">The configuration version in force (the service's ETag), read when a level scene starts.</param>
    public void Begin(Runtime runtime, Func<string?> configVersion)
    {
        recorder = new SceneCheckpointRecorder(runtime, configVersion);
        recorder.Ended += OnEnded;
        Sender.Start();
    }

    /// <summary>Before a frame: the screen size it runs at.</summary>
    public void NoteScreen(int width, int height) => recorder?.NoteScreen(width, height);

    /// <summary>After a frame: its input, and a checkpoint for a level scene it ended.</summary>
    public void AddFrame(float seconds, InputState input) => recorder?.AddFrame(seconds, input);

    /// <summary>The app quit and the store saved: the open level scene ends here.</summary>
    public void Quit() => recorder?.Quit();

    private void OnEnded(SceneCheckpoint checkpoint)
    {
        if (!consent()) return;
        var id = Guid.NewGuid().ToString("N");
        Sender.Submit(id, sequence =>
        {
            checkpoint.Sequence = sequence;
            return JsonSerializer.Serialize(new ScoreSubmission { SubmissionId = id, Checkpoint = checkpoint }, GameJson.Camel.Info<ScoreSubmission>());
        });
        Submitted++;
    }

    /// <summary>On quit or at the end of the session: delivers what waits for at most a second; the rest waits for the next run.</summary>
    public void Dispose()
    {
        recorder?.Dispose();
        Sender.FlushAndStop(TimeSpan.FromSeconds(1));
        Sender.Dispose();
        http.Dispose();
    }

    private sealed class ConsentedBoard(ILeaderboardSource inner, Func<bool> consent) : ILeaderboardSource
    {
        public LeaderboardRequest RequestAround(int money) => consent() ? inner.RequestAround(money) : new LeaderboardRequest();
    }
}
