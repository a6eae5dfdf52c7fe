using Brakeglow.Engine.Services;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Replay;

/// <summary>
/// Checks a claimed score by playing its recording again, headless, with the same game: from the claimed
/// starting records and remote values, on one physics thread, with only the pointer's input (no pilot's
/// raised events and no development keys), for at most <see cref="ScoreLimits.MaxFrames"/> frames. The
/// claim stands when the replayed run won the claimed level and ended it with the claimed money.
/// </summary>
public static class ScoreVerifier
{
    /// <summary>Checks <paramref name="claim"/> against this process's content (or <paramref name="contentHash"/> when given).</summary>
    public static ScoreVerdict Verify(ScoreClaim claim, ScoreLimits? limits = null, string? contentHash = null, CancellationToken cancel = default)
    {
        limits ??= ScoreLimits.Default;
        var problem = Precheck(claim, limits, contentHash);
        if (problem != null) return problem;

        var result = Replay(claim.Recording, claim.StartingRecords, claim.RemoteValues, limits.MaxFrames, cancel);
        var level = result.Levels.LastOrDefault();
        if (level == null || level.Scene != claim.Level || !level.Won)
            return new(ScoreRefusal.NotWon, $"the replay did not end by winning {claim.Level}", level?.MoneyAfter, result.Frames);
        if (level.MoneyAfter != claim.Money)
            return new(ScoreRefusal.MoneyMismatch, $"the replay did not end {claim.Level} with the money claimed", level.MoneyAfter, result.Frames);
        return new(ScoreRefusal.None, "accepted", level.MoneyAfter, result.Frames);
    }

    /// <summary>The checks that need no replay (content, sizes, shape, raised events): a refusal, or null when the claim is worth replaying.</summary>
    public static ScoreVerdict? Precheck(ScoreClaim claim, ScoreLimits? limits = null, string? contentHash = null)
    {
        limits ??= ScoreLimits.Default;
        if (claim.ContentHash != (contentHash ?? ContentHash.Current))
            return new(ScoreRefusal.ContentHash, "the run was made with other content than this build's");
        var rec = claim.Recording;
        if (rec == null || rec.Runs == null || rec.Raises == null) return new(ScoreRefusal.Malformed, "no recording");
        if (rec.Version != InputRecording.CurrentVersion) return new(ScoreRefusal.Malformed, $"recording version {rec.Version}");
        if (claim.StartingRecords is { Length: var r } && r > limits.MaxRecordsChars) return new(ScoreRefusal.TooLong, "starting records too long");
        if (claim.RemoteValues is { Length: var v } && v > limits.MaxRemoteChars) return new(ScoreRefusal.TooLong, "remote values too long");
        if (claim.RemoteValues != null && !new RemoteConfigClient().TryLoad(claim.RemoteValues, out var remoteError))
            return new(ScoreRefusal.Malformed, "remote values: " + remoteError);
        if (GameScenes.AllLevels().All(l => l.Name != claim.Level)) return new(ScoreRefusal.Malformed, $"no level '{claim.Level}'");
        if (rec.Scene != null && GameScenes.AllLevels().All(l => l.Name != rec.Scene)) return new(ScoreRefusal.Malformed, $"no level '{rec.Scene}'");
        return CheckRecording(rec, limits);
    }

    /// <summary>The checks of a recording that need no replay (sizes, shape, raised events, development keys): a refusal, or null.</summary>
    public static ScoreVerdict? CheckRecording(InputRecording rec, ScoreLimits limits)
    {
        if (rec.Runs == null || rec.Raises == null) return new(ScoreRefusal.Malformed, "no recording");
        if (rec.Version != InputRecording.CurrentVersion) return new(ScoreRefusal.Malformed, $"recording version {rec.Version}");
        if (rec.Runs.Count > limits.MaxFrameRows || rec.Screens?.Count > limits.MaxFrameRows) return new(ScoreRefusal.TooLong, "too many frame rows");
        long frames = 0;
        foreach (var run in rec.Runs)
        {
            if (run == null || run.Length != 5 || run[0] < 1 || run[0] != MathF.Floor(run[0]) || !float.IsFinite(run[1]) || run[1] < 0
                || !float.IsFinite(run[3]) || !float.IsFinite(run[4]))
                return new(ScoreRefusal.Malformed, "malformed frame row");
            if (run[1] > limits.MaxFrameSeconds) return new(ScoreRefusal.Malformed, $"a frame of {run[1]} s");
            frames += (long)run[0];
            if (frames > limits.MaxFrames) return new(ScoreRefusal.TooLong, $"more than {limits.MaxFrames} frames");
        }
        if (InputRecording.ProblemOf(rec) is { } problem) return new(ScoreRefusal.Malformed, "recording: " + problem);
        if (rec.Raises.Count > 0)
            return new(ScoreRefusal.RaisedEvents, $"the recording raises {rec.Raises[0].Slot} at frame {rec.Raises[0].Frame} itself, as no player can");
        if (rec.Dev) return new(ScoreRefusal.DevelopmentKeys, "the run was made with the development keys on");
        return null;
    }

    /// <summary>A level scene the replay left, with whether it was won and the money the records held then.</summary>
    public sealed record EndedLevel(string Scene, bool Won, int MoneyAfter);

    /// <summary>What a replay came to: the levels it left, in order, and the frames it played.</summary>
    public sealed record ReplayResult(IReadOnlyList<EndedLevel> Levels, long Frames, int? MoneyAtEnd);

    /// <summary>Plays <paramref name="recording"/>'s pointer input from the given start, at most <paramref name="maxFrames"/> frames.</summary>
    public static ReplayResult Replay(InputRecording recording, string? startingRecords, string? remoteValues, int maxFrames, CancellationToken cancel = default)
    {
        lock (HeadlessRun.Gate)
        {
            var player = new InputRecording.Player(PlayerInputOnly(recording));
            using var run = new HeadlessRun(recording.Seed, startingRecords, remoteValues, recording.Scene, player, recording.RemoteFrame);
            long frames = 0;
            while (frames < maxFrames && player.NextSeconds is float seconds)
            {
                if ((frames & 255) == 0) cancel.ThrowIfCancellationRequested();
                run.Frame(seconds);
                frames++;
            }
            return new ReplayResult(run.Levels.ToList(), frames, run.Money);
        }
    }

    // The player's own input alone, the pointer and the drive keys: the game reads other keys only as
    // development shortcuts, which a replay never has.
    private static InputRecording PlayerInputOnly(InputRecording recording) => new()
    {
        Seed = recording.Seed,
        Scene = recording.Scene,
        Screens = recording.Screens,
        RemoteFrame = recording.RemoteFrame,
        Runs = recording.Runs.Select(r => new[] { r[0], r[1], (float)((int)r[2] & InputRecording.PlayerFlags), r[3], r[4] }).ToList(),
    };
}
