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
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(List<string>))]
public sealed partial class DesktopJson : JsonSerializerContext;
