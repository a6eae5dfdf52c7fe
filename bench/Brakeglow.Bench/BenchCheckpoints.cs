using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Services;
using Brakeglow.Game.Pilot;
using Brakeglow.Game.Replay;

namespace Brakeglow.Bench;

/// <summary>Checkpoints as the game makes them, and the player side of the board's protocol, for the server bench.</summary>
public static class BenchCheckpoints
{
    public sealed record Player(string Id, string Secret);

    /// <summary>A fresh player's first level scene, won by the careful pilot: a genuine first checkpoint for any new player.</summary>
    public static SceneCheckpoint Genuine(int seed) => Record(seed, new SmartPilot(), frames: null);

    /// <summary>
    /// The costliest checkpoint the board takes: 36,000 frames in which nothing is touched (the level never
    /// starts), claiming the scene ended. Its replay plays every frame before it is refused.
    /// </summary>
    public static SceneCheckpoint Costliest()
    {
        var checkpoint = Record(7, new IdlePilot(), frames: ScoreLimits.Default.MaxFrames);
        checkpoint.NextScene = "Level 2";
        checkpoint.Won = true;
        return checkpoint;
    }

    private static SceneCheckpoint Record(int seed, IInputSource pilot, int? frames)
    {
        lock (HeadlessRun.Gate)
        {
            SceneCheckpoint? done = null;
            using var run = new HeadlessRun(seed, null, null, null, pilot);
            using var recorder = new SceneCheckpointRecorder(run.Runtime, () => null);
            recorder.Ended += c => done = c;
            const float frame = 1f / 30f;
            for (int i = 0; done == null && i < 30 * 60 * 25; i++)
            {
                recorder.NoteScreen(run.Runtime.Rendering.ScreenWidth, run.Runtime.Rendering.ScreenHeight);
                run.Frame(frame);
                recorder.AddFrame(frame, run.Runtime.Input);
                if (frames != null && recorder.Open is { } open && open.Recording.FrameCount >= frames) return Snapshot(open);
            }
            var checkpoint = done ?? throw new InvalidOperationException("the level did not end");
            checkpoint.Sequence = 1;
            return checkpoint;
        }
    }

    private static SceneCheckpoint Snapshot(SceneCheckpoint open)
    {
        var copy = Copy(open);
        copy.Sequence = 1;
        copy.EndRecords = SceneCheckpoint.HashRecords("{}");
        return copy;
    }

    public static SceneCheckpoint Copy(SceneCheckpoint c) =>
        JsonSerializer.Deserialize<SceneCheckpoint>(JsonSerializer.Serialize(c, ScoreSubmission.Json), ScoreSubmission.Json)!;

    /// <summary>A new player from the service, or null when it issues no more this minute.</summary>
    public static async Task<Player?> RegisterAsync(HttpClient http, string name)
    {
        using var response = await http.PostAsJsonAsync("v1/players", new { name });
        if (response.StatusCode != HttpStatusCode.Created) return null;
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(body.GetProperty("playerId").GetString()!, body.GetProperty("secret").GetString()!);
    }

    /// <summary>A signed post of <paramref name="checkpoint"/> as a submission with id <paramref name="submissionId"/>.</summary>
    public static HttpRequestMessage Post(Player player, string submissionId, SceneCheckpoint checkpoint)
    {
        var body = JsonSerializer.Serialize(new ScoreSubmission { SubmissionId = submissionId, Checkpoint = checkpoint }, ScoreSubmission.Json);
        var request = new HttpRequestMessage(HttpMethod.Post, "v1/scores") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add(ScoreSender.PlayerHeader, player.Id);
        request.Headers.Add(AnalyticsSignature.SignatureHeader, AnalyticsSignature.Sign(player.Secret, Encoding.UTF8.GetBytes(body)));
        return request;
    }

    /// <summary>The status of a submission: "pending", "accepted", "refused", or null when the service does not answer.</summary>
    public static async Task<string?> StatusAsync(HttpClient http, string submissionId)
    {
        try
        {
            using var response = await http.GetAsync($"v1/scores/{submissionId}");
            if (!response.IsSuccessStatusCode) return null;
            var body = await response.Content.ReadFromJsonAsync<JsonElement>();
            return body.GetProperty("status").GetString();
        }
        catch (HttpRequestException) { return null; }
    }

    /// <summary>The machine's load averages (1, 5, 15 minutes), as /proc/loadavg gives them.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
