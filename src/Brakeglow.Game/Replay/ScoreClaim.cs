namespace Brakeglow.Game.Replay;

/// <summary>
/// A won level and the whole run that led to it: where the run started (the records as Database.txt held
/// them and the remote values in force), the content it ran on, the money it claims, and the input from the
/// start of the process to the end of the level, for <see cref="ScoreVerifier"/>'s whole-run check. (The
/// board takes <see cref="SceneCheckpoint"/>s, verified from records the service keeps.)
/// </summary>
public sealed class ScoreClaim
{
    /// <summary>The text of Database.txt when the process started; null when there was none (a first launch).</summary>
    public string? StartingRecords { get; set; }

    /// <summary>The remote values in force, as the JSON object remote-config.json holds; null for none.</summary>
    public string? RemoteValues { get; set; }

    public string ContentHash { get; set; } = "";

    /// <summary>The scene of the won level ("Level 3", "Level Bonus 1").</summary>
    public string Level { get; set; } = "";

    /// <summary>The money the records held when that level ended.</summary>
    public int Money { get; set; }

    public InputRecording Recording { get; set; } = new();
}

/// <summary>How much a replay may cost: frames, frame length and the size of the texts it is given.</summary>
public sealed record ScoreLimits
{
    public static readonly ScoreLimits Default = new();

    /// <summary>Twenty minutes at the game's 30 frames a second.</summary>
    public int MaxFrames { get; init; } = 36_000;

    /// <summary>A longer frame is not one a player's game ran (the window host clamps its frames shorter).</summary>
    public float MaxFrameSeconds { get; init; } = 0.25f;

    public int MaxRecordsChars { get; init; } = 256 * 1024;
    public int MaxRemoteChars { get; init; } = 32 * 1024;
    public int MaxFrameRows { get; init; } = 50_000;
}

/// <summary>Why a claim was refused.</summary>
public enum ScoreRefusal
{
    None,
    ContentHash,
    Malformed,
    TooLong,
    RaisedEvents,
    DevelopmentKeys,
    NotWon,
    MoneyMismatch,
    Chain,
    NotEnded,
    Diverged,
    UnknownConfig,
}

/// <summary>The outcome of checking a claim: accepted with the replayed money, or refused with the reason.</summary>
public sealed record ScoreVerdict(ScoreRefusal Refusal, string Message, int? ReplayedMoney = null, long Frames = 0)
{
    public bool Accepted => Refusal == ScoreRefusal.None;
}
