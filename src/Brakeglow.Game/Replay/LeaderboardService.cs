using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Brakeglow.Engine.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brakeglow.Game.Replay;

/// <summary>A rival on the service's board: place (1 is the richest), name and best money.</summary>
public sealed record LeaderboardRow(int Place, string Name, int Money);

/// <summary>The service's answer: the place a money takes, and the rivals just above it, highest first.</summary>
public sealed record LeaderboardAnswer(int Place, IReadOnlyList<LeaderboardRow> Above);

/// <summary>A question to the board in flight; <see cref="Answer"/> stays null until (and unless) the service answers in time.</summary>
public sealed class LeaderboardRequest
{
    private volatile LeaderboardAnswer? answer;

    public LeaderboardAnswer? Answer => answer;

    /// <summary>Completes when the service has answered, failed or run out of time.</summary>
    public Task Done { get; internal set; } = Task.CompletedTask;

    /// <summary>Sets the answer (the service's task, or a stand-in).</summary>
    public void Complete(LeaderboardAnswer value) => answer = value;
}

/// <summary>Asks the game service who stands around a money on the board. A host sets one as a runtime service.</summary>
public interface ILeaderboardSource
{
    /// <summary>Starts the question and returns at once; the behaviour reads the request's answer on a later frame.</summary>
    LeaderboardRequest RequestAround(int money);
}

/// <summary>
/// <see cref="ILeaderboardSource"/> over <c>GET /v1/board</c>: three rivals above the player's money, answered
/// within <see cref="Timeout"/> or not at all. An answer out of bounds (too many rows, long names, places
/// below 1) counts as no answer.
/// </summary>
public sealed class LeaderboardService(Uri service, Func<string> playerId, HttpClient http, ILogger? log = null) : ILeaderboardSource
{
    public const string Route = "v1/board";
    public const int Rivals = 3;
    private const int MaxName = 24;
    private readonly ILogger log = log ?? NullLogger.Instance;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(2);

    public LeaderboardRequest RequestAround(int money)
    {
        var request = new LeaderboardRequest();
        var url = new Uri(service, $"{Route}?money={Math.Max(0, money).ToString(CultureInfo.InvariantCulture)}&player={Uri.EscapeDataString(playerId())}&count={Rivals}");
        request.Done = Task.Run(async () =>
        {
            using var timeout = new CancellationTokenSource(Timeout);
            try
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, url);
                message.Headers.Add(ScoreSender.PlayerHeader, playerId());
                using var response = await http.SendAsync(message, timeout.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    log.LogInformation("Leaderboard: the service answered {Status}; showing the generated rivals", (int)response.StatusCode);
                    return;
                }
                var answer = Read(await response.Content.ReadFromJsonAsync(EngineJson.Default.JsonElement, timeout.Token).ConfigureAwait(false));
                if (answer == null) log.LogInformation("Leaderboard: the service's answer was out of bounds; showing the generated rivals");
                else request.Complete(answer);
            }
            catch (Exception e) when (e is OperationCanceledException or HttpRequestException or JsonException)
            {
                log.LogInformation("Leaderboard: no answer from the service ({Error}); showing the generated rivals", e.Message);
            }
        });
        return request;
    }

    /// <summary>The answer in <paramref name="json"/>, or null when it is not one this client can show.</summary>
    public static LeaderboardAnswer? Read(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("place", out var p) || !p.TryGetInt32(out int place) || place < 1) return null;
        if (!json.TryGetProperty("above", out var above) || above.ValueKind != JsonValueKind.Array || above.GetArrayLength() > 10) return null;
        var rows = new List<LeaderboardRow>();
        foreach (var row in above.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object
                || !row.TryGetProperty("place", out var rp) || !rp.TryGetInt32(out int rowPlace) || rowPlace < 1
                || !row.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                || !row.TryGetProperty("money", out var m) || !m.TryGetInt32(out int money)) return null;
            var name = n.GetString()!;
            if (name.Length is 0 or > MaxName || name.Any(char.IsControl)) return null;
            rows.Add(new LeaderboardRow(rowPlace, name, money));
        }
        return new LeaderboardAnswer(place, rows.TakeLast(Rivals).ToList());
    }
}
