using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Online;
using Brakeglow.Game.Replay;

namespace Brakeglow.Game.Data;

/// <summary>
/// Every type the game reads or writes with <see cref="JsonSerializer"/>, generated at compile time so that
/// trimmed and native builds need no reflection. One context per project: a new file type gets a
/// <c>[JsonSerializable(typeof(T))]</c> line here and goes through one of the options of <see cref="GameJson"/>
/// (<c>JsonSerializer.Serialize(value, GameJson.Camel.Info&lt;T&gt;())</c>). Members keep their declared order.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Data))]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(RemoteGameplayData))]
[JsonSerializable(typeof(RemoteObstacleData))]
[JsonSerializable(typeof(RemoteSoundData))]
[JsonSerializable(typeof(InputRecording))]
[JsonSerializable(typeof(ScoreSubmission))]
[JsonSerializable(typeof(ScoreClaim))]
[JsonSerializable(typeof(PaymentJournal.Entry))]
[JsonSerializable(typeof(PlayerFile))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class GameJsonContext : JsonSerializerContext;

/// <summary>The game's JSON options, all over <see cref="GameJsonContext"/>.</summary>
public static class GameJson
{
    /// <summary>The records (Database.txt, GameData.txt, the remote shapes): public fields by their own names.</summary>
    public static readonly FieldJson Records = new(GameJsonContext.Default);

    /// <summary>Recordings and score claims: camelCase properties, nulls left out.</summary>
    public static readonly JsonSerializerOptions Camel = MakeReadOnly(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        MaxDepth = 16,
        TypeInfoResolver = GameJsonContext.Default,
    });

    /// <summary>player.json: camelCase on one line, nulls written.</summary>
    public static readonly JsonSerializerOptions Compact = MakeReadOnly(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = GameJsonContext.Default,
    });

    private static JsonSerializerOptions MakeReadOnly(JsonSerializerOptions options)
    {
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The generated contract of <typeparamref name="T"/> under <paramref name="options"/>.</summary>
    public static JsonTypeInfo<T> Info<T>(this JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}
