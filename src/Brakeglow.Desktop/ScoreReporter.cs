using System.Text.Json;

namespace Brakeglow.Desktop;

/// <summary>
/// Hands every won level of a session to the game service's board: the claim carries Database.txt as the
/// session found it, the remote values in force, the content hash, the money the level ended with and the
/// input recorded from the session's first frame. Building the claim takes a snapshot on the main thread;
/// the JSON is written and sent by the <see cref="ScoreSender"/>'s task.
/// </summary>
public sealed class ScoreReporter(ScoreSender sender, PlayerIdentity player)
{
    private string? startingRecords;
    private string? remoteValues;
    private bool tooLongNoted;

    public ScoreSender Sender => sender;
    public PlayerIdentity Player => player;

    /// <summary>Claims handed to the sender.</summary>
    public int Submitted { get; private set; }

    /// <summary>Called before the store reads Database.txt: what the replay will start from.</summary>
    internal void Begin(DataStorage storage)
    {
        startingRecords = storage.Exists(Database.FileName) ? storage.TryRead(Database.FileName) : null;
        sender.Start();
    }

    /// <summary>A level ended won with <paramref name="money"/>; <paramref name="recording"/> holds every frame up to its end.</summary>
    internal void Won(string scene, int money, InputRecording recording, RemoteConfigClient? remote, WarningLog log)
    {
        if (recording.FrameCount > ScoreLimits.Default.MaxFrames)
        {
            if (!tooLongNoted) log.Warning($"Scores: this session is past {ScoreLimits.Default.MaxFrames} frames; its wins are no longer sent to the board");
            tooLongNoted = true;
            return;
        }
        remoteValues ??= remote?.ToJson();
        var submission = new ScoreSubmission
        {
            SubmissionId = Guid.NewGuid().ToString("N"),
            PlayerId = player.Id,
            PlayerName = player.Name,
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
        sender.Submit(submission.SubmissionId, () => JsonSerializer.Serialize(submission, ScoreSubmission.Json));
        Submitted++;
    }
}
