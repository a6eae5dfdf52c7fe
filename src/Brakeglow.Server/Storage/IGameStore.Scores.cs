namespace Brakeglow.Server.Storage;

/// <summary>A checkpoint as it arrives: its submission id, whose it is, its place in the player's chain, its level and its JSON for the replay.</summary>
public sealed record CheckpointEntry(string SubmissionId, string PlayerId, long Sequence, string Level, string Checkpoint);

/// <summary>
/// Where a submission stands: "pending" until its replay ends, then "accepted" or "refused" with the reason.
/// <see cref="Money"/> is the verified money of an accepted won level, else null.
/// </summary>
public sealed record ScoreState(long Id, string Status, string? Reason, int? Money);

/// <summary>A pending checkpoint in the queue: its row, its player and its place in the chain.</summary>
public sealed record PendingCheckpoint(long Id, string PlayerId, long Sequence);

/// <summary>A player on the board: place (1 is the richest), name and best accepted money.</summary>
public sealed record BoardRow(int Place, string Name, int Money);

/// <summary>The operator's counts of verified submissions.</summary>
public sealed record ScoreTotals(long Accepted, long Refused, long Pending);

/// <summary>What a settled checkpoint leaves: for an accepted one, the records its replay ended with, the scene it went on to, and the money of a won level.</summary>
public sealed record CheckpointVerdict(bool Accepted, string Reason, string? EndRecords = null, string? NextScene = null, bool Won = false, int Money = 0);

public partial interface IGameStore
{
    /// <summary>
    /// Stores a new checkpoint as pending, or, when one with this submission id (or this player and
    /// sequence) is already stored, changes nothing and returns that one's state with
    /// <paramref name="duplicate"/> set (a retried submission counts once).
    /// </summary>
    ScoreState AddCheckpoint(CheckpointEntry entry, DateTime receivedUtc, out bool duplicate);

    /// <summary>Stores a checkpoint refused before any replay, unless its submission id is stored already.</summary>
    ScoreState AddRefusedCheckpoint(CheckpointEntry entry, string reason, DateTime receivedUtc, out bool duplicate);

    ScoreState? ReadScore(string submissionId);

    /// <summary>The checkpoint text of a pending submission, or null once it is settled.</summary>
    string? ReadPendingCheckpoint(long id);

    /// <summary>Checkpoints still pending, oldest first (to take up again after a restart).</summary>
    IReadOnlyList<PendingCheckpoint> ReadPendingCheckpoints();

    /// <summary>
    /// Settles a pending checkpoint. An accepted one moves its player's chain on (records, next scene,
    /// verified sequence) and a won level raises the player's best money if it beats it; a refused one
    /// breaks the player's chain with its reason.
    /// </summary>
    void SettleCheckpoint(long id, CheckpointVerdict verdict, DateTime verifiedUtc);

    /// <summary>
    /// The place <paramref name="money"/> would take among the other players, and up to
    /// <paramref name="count"/> of them just above it (highest first) and just below it.
    /// </summary>
    (int Place, IReadOnlyList<BoardRow> Above, IReadOnlyList<BoardRow> Below) ReadBoardAround(int money, string? playerId, int count);

    ScoreTotals ReadScoreTotals();
}
