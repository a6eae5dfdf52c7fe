using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// JSON of plain data objects by their public fields: members named exactly as the fields and written
/// in declaration order, enums as integers, floats in their shortest round-trip form. Reading matches
/// members by name, keeps constructor defaults for missing members, ignores unknown members and lets
/// an array replace the whole default list. The types come from a source-generated context (generated
/// with <c>IncludeFields = true</c>), so nothing here needs reflection.
/// </summary>
public sealed class FieldJson
{
    /// <summary>Compact: no whitespace between tokens.</summary>
    public JsonSerializerOptions Compact { get; }

    /// <summary>Pretty: one member per line with indentation.</summary>
    public JsonSerializerOptions Pretty { get; }

    public FieldJson(IJsonTypeInfoResolver resolver)
    {
        Compact = Make(resolver, indented: false);
        Pretty = Make(resolver, indented: true);
    }

    private static JsonSerializerOptions Make(IJsonTypeInfoResolver resolver, bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.Strict,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    private static JsonTypeInfo<T> Info<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    public string Write<T>(T value, bool pretty) => JsonSerializer.Serialize(value, Info<T>(pretty ? Pretty : Compact));

    /// <summary>Reads <paramref name="json"/> into a new object; throws <see cref="JsonException"/> on malformed text or wrong types.</summary>
    public T Read<T>(string json) => JsonSerializer.Deserialize(json, Info<T>(Compact)) ?? throw new JsonException("The text holds null.");

    /// <summary>The public fields of <paramref name="type"/> in declaration order, with their getters and setters.</summary>
    public IList<JsonPropertyInfo> Fields(Type type) => Compact.GetTypeInfo(type).Properties;

    /// <summary>
    /// Overwrites the public fields of <paramref name="target"/> named by the members of the JSON object
    /// <paramref name="json"/>; fields the text lacks keep their values. Throws <see cref="JsonException"/>
    /// on malformed text or a member of the wrong type (then nothing has been changed).
    /// </summary>
    public void Populate(object target, string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The text is not a JSON object.");
        var values = new List<(JsonPropertyInfo Field, object? Value)>();
        foreach (var field in Fields(target.GetType()))
        {
            if (field.Set == null || !doc.RootElement.TryGetProperty(field.Name, out var member)) continue;
            values.Add((field, member.Deserialize(Compact.GetTypeInfo(field.PropertyType))));
        }
        foreach (var (field, value) in values) field.Set!(target, value);
    }

    /// <summary>
    /// What makes <paramref name="json"/> a damaged text of <paramref name="type"/> although it parses: a
    /// member that appears twice in one object, or a member the type does not declare beside a declared one
    /// the object lacks (a damaged name). Null when neither is found. A text that merely lacks members, or
    /// carries extra ones, is not damaged. Throws <see cref="JsonException"/> on malformed text.
    /// </summary>
    public string? FindDamage(Type type, string json)
    {
        using var doc = JsonDocument.Parse(json);
        return FindDamage(Compact.GetTypeInfo(type), doc.RootElement, "");
    }

    private string? FindDamage(JsonTypeInfo info, JsonElement element, string path)
    {
        if (info.Kind == JsonTypeInfoKind.Enumerable)
        {
            if (element.ValueKind != JsonValueKind.Array || info.ElementType == null) return null;
            var item = Compact.GetTypeInfo(info.ElementType);
            int i = 0;
            foreach (var e in element.EnumerateArray())
                if (FindDamage(item, e, $"{path}[{i++}]") is { } damage) return damage;
            return null;
        }
        if (info.Kind != JsonTypeInfoKind.Object || element.ValueKind != JsonValueKind.Object) return null;
        var fields = info.Properties.ToDictionary(f => f.Name, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? unknown = null;
        foreach (var member in element.EnumerateObject())
        {
            string where = path.Length == 0 ? member.Name : path + "." + member.Name;
            if (!seen.Add(member.Name)) return $"member {where} appears twice";
            if (!fields.TryGetValue(member.Name, out var field))
            {
                unknown ??= member.Name;
                continue;
            }
            if (FindDamage(Compact.GetTypeInfo(field.PropertyType), member.Value, where) is { } damage) return damage;
        }
        if (unknown == null) return null;
        var missing = info.Properties.Select(f => f.Name).FirstOrDefault(name => !seen.Contains(name));
        if (missing == null) return null;
        string at = path.Length == 0 ? "" : path + ".";
        return $"unknown member {at}{unknown} where {at}{missing} is missing";
    }
}
