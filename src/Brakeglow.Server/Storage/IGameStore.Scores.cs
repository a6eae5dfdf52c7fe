namespace Brakeglow.Server.Storage;

/// <summary>A score as it arrives: who sends it, which level and money it claims, and the claim's JSON for the replay.</summary>
public sealed record ScoreEntry(string SubmissionId, string PlayerId, string PlayerName, string Level, int Money, string Claim);

/// <summary>Where a submission stands: "pending" until its replay ends, then "accepted" or "refused" with the reason.</summary>
public sealed record ScoreState(long Id, string Status, string? Reason, int Money);

/// <summary>A player on the board: place (1 is the richest), name and best accepted money.</summary>
public sealed record BoardRow(int Place, string Name, int Money);

/// <summary>The operator's counts of verified submissions.</summary>
public sealed record ScoreTotals(long Accepted, long Refused, long Pending);

public partial interface IGameStore
{
    /// <summary>
    /// Stores a new submission as pending, or, when one with this id is already stored, changes nothing
    /// and returns that one's state with <paramref name="duplicate"/> set (a retried submission counts once).
    /// </summary>
    ScoreState AddScore(ScoreEntry entry, DateTime receivedUtc, out bool duplicate);

    /// <summary>Stores a submission refused before any replay (other content, malformed), unless its id is stored already.</summary>
    ScoreState AddRefusedScore(ScoreEntry entry, string reason, DateTime receivedUtc, out bool duplicate);

    ScoreState? ReadScore(string submissionId);

    /// <summary>The claim text of a pending submission, or null once it is settled.</summary>
    string? ReadPendingClaim(long id);

    /// <summary>Ids of the submissions still pending, oldest first (to take up again after a restart).</summary>
    IReadOnlyList<long> ReadPendingScores();

    /// <summary>Settles a pending submission; an accepted one raises its player's best money if it beats it.</summary>
    void CompleteScore(long id, bool accepted, string reason, DateTime verifiedUtc);

    /// <summary>
    /// The place <paramref name="money"/> would take among the other players, and up to
    /// <paramref name="count"/> of them just above it (highest first) and just below it.
    /// </summary>
    (int Place, IReadOnlyList<BoardRow> Above, IReadOnlyList<BoardRow> Below) ReadBoardAround(int money, string? playerId, int count);

    ScoreTotals ReadScoreTotals();
}
