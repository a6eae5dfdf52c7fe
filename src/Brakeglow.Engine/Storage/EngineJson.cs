using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// Every type the engine reads or writes with <see cref="JsonSerializer"/>, generated at compile time so
/// that trimmed and native builds need no reflection. One context per project: a new file type gets a
/// <c>[JsonSerializable(typeof(T))]</c> line here and is read and written through <c>EngineJson.Default.T</c>
/// (or an options instance whose <c>TypeInfoResolver</c> is this context). Members keep their declared order.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(AppSettings))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(string))]
public sealed partial class EngineJson : JsonSerializerContext;
