using System.Text.Json;
using System.Text.Json.Serialization;
using Brakeglow.Desktop.Reporting;

namespace Brakeglow.Desktop.Json;

/// <summary>
/// Every type the program reads or writes with <see cref="JsonSerializer"/>, generated at compile time so that
/// trimmed and native builds need no reflection. One context per project: a new file type gets a
/// <c>[JsonSerializable(typeof(T))]</c> line here and is written with <c>DesktopJson.Default.T</c>. The
/// primitive types are listed for the values of the report's extra members. Members keep their declared order.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, WriteIndented = true)]
[JsonSerializable(typeof(RunReport))]
[JsonSerializable(typeof(PlayerFile))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(List<string>))]
public sealed partial class DesktopJson : JsonSerializerContext;

/// <summary>The options besides the context's own (indented, camelCase, nulls left out).</summary>
public static class DesktopJsonOptions
{
    /// <summary>camelCase on one line (player.json).</summary>
    public static readonly JsonSerializerOptions Compact = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = DesktopJson.Default,
    };
}

/// <summary><c>player.json</c>: <c>{"id","name","secret"}</c> (the secret null until the service issued it).</summary>
public sealed record PlayerFile(string Id, string Name, string? Secret);
