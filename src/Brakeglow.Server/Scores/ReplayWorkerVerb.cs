using System.Text.Json;
using Brakeglow.Game.Replay;

namespace Brakeglow.Server.Scores;

/// <summary>
/// <c>replay-worker</c>: a replay process of the server. Reads one job a line on standard input
/// (<see cref="ReplayJob"/>), replays it, and writes one verdict a line on standard output
/// (<see cref="ReplayAnswer"/>), until its input ends. The server starts and feeds these itself.
/// </summary>
public static class ReplayWorkerVerb
{
    public const string Name = "replay-worker";
    public const string Usage = Name + " (started by the server)";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 0) return ServerCommandLine.Fail(error, $"unexpected argument '{args[0]}'");
        var input = Console.In;
        string? line;
        while ((line = await input.ReadLineAsync()) != null)
        {
            ReplayAnswer answer;
            try
            {
                var job = JsonSerializer.Deserialize<ReplayJob>(line, ScoreSubmission.Json) ?? throw new JsonException("empty job");
                var outcome = SceneReplay.Play(job.Checkpoint!, job.Records, job.RemoteValues, job.Limits ?? ScoreLimits.Default);
                answer = new ReplayAnswer(job.Id, outcome);
            }
            catch (Exception e) when (e is JsonException or NullReferenceException or InvalidOperationException or ArgumentException)
            {
                answer = new ReplayAnswer(-1, new SceneReplay.Outcome(ScoreRefusal.Malformed, "the replay failed: " + e.Message, null, null, false, 0, 0));
            }
            await output.WriteLineAsync(JsonSerializer.Serialize(answer, ScoreSubmission.Json));
            await output.FlushAsync();
        }
        return 0;
    }
}

/// <summary>One replay for a worker process: the submission's id, its checkpoint, the verified records and configuration it starts from, and what the replay is held to.</summary>
public sealed record ReplayJob(long Id, SceneCheckpoint? Checkpoint, string? Records, string? RemoteValues, ScoreLimits? Limits);

/// <summary>What a worker's replay of a job came to.</summary>
public sealed record ReplayAnswer(long Id, SceneReplay.Outcome? Outcome);
