using System.Text.Json;
using System.Text.Json.Serialization;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Replay;

/// <summary>
/// The body of <c>POST /v1/scores</c>: <c>{"submissionId", "checkpoint": {...}}</c>, the checkpoint in
/// <see cref="SceneCheckpoint"/>'s form (camelCase), its recording in the form <c>--record</c> writes. The
/// player is the one whose issued id and signature the request carries.
/// </summary>
public sealed class ScoreSubmission
{
    public const int MaxIdLength = 64;
    public const int MaxNameLength = 24;

    /// <summary>The service's options for its own messages around claims (the game itself reads and writes through <see cref="GameJson.Camel"/>).</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        MaxDepth = 16,
    };

    public string SubmissionId { get; set; } = "";
    public SceneCheckpoint? Checkpoint { get; set; }

    /// <summary>The submission in <paramref name="body"/>, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static ScoreSubmission? TryParse(ReadOnlySpan<byte> body, out string error)
    {
        error = "";
        ScoreSubmission? s;
        try { s = JsonSerializer.Deserialize(body, GameJson.Camel.Info<ScoreSubmission>()); }
        catch (JsonException e)
        {
            error = "not a score submission: " + e.Message;
            return null;
        }
        if (s == null || s.Checkpoint == null) { error = "no checkpoint"; return null; }
        if (!IsId(s.SubmissionId)) { error = "submissionId: 1 to 64 letters, digits, '-' or '_'"; return null; }
        if (s.Checkpoint.Recording == null) { error = "no recording"; return null; }
        return s;
    }

    public static bool IsId(string? id) =>
        id is { Length: > 0 and <= MaxIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A name the board shows: 1 to 24 printable characters.</summary>
    public static bool IsName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && !name.Any(c => char.IsControl(c) || char.IsSurrogate(c));
}
