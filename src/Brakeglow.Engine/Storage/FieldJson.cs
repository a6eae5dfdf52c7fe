using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Brakeglow.Engine.Storage;

/// <summary>
/// JSON of plain data objects by their public fields: members named exactly as the fields and written
/// in declaration order, enums as integers, floats in their shortest round-trip form. Reading matches
/// members by name, keeps constructor defaults for missing members, ignores unknown members and lets
/// an array replace the whole default list.
/// </summary>
public static class FieldJson
{
    /// <summary>Compact: no whitespace between tokens.</summary>
    public static readonly JsonSerializerOptions Compact = Make(indented: false);

    /// <summary>Pretty: one member per line with indentation.</summary>
    public static readonly JsonSerializerOptions Pretty = Make(indented: true);

    private static JsonSerializerOptions Make(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(DeclaredOrder);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    // Reflection lists properties before fields and makes no order promise; metadata tokens follow the source.
    private static void DeclaredOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var sorted = info.Properties.OrderBy(p => (p.AttributeProvider as MemberInfo)?.MetadataToken ?? int.MaxValue).ToList();
        for (int i = 0; i < sorted.Count; i++) sorted[i].Order = i;
    }

    public static string Write<T>(T value, bool pretty) => JsonSerializer.Serialize(value, pretty ? Pretty : Compact);

    /// <summary>Reads <paramref name="json"/> into a new object; throws <see cref="JsonException"/> on malformed text or wrong types.</summary>
    public static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Compact) ?? throw new JsonException("The text holds null.");

    /// <summary>
    /// Overwrites the public fields of <paramref name="target"/> named by the members of the JSON object
    /// <paramref name="json"/>; fields the text lacks keep their values. Throws <see cref="JsonException"/>
    /// on malformed text or a member of the wrong type (then nothing has been changed).
    /// </summary>
    public static void Populate(object target, string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The text is not a JSON object.");
        var values = new List<(FieldInfo Field, object? Value)>();
        foreach (var field in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!doc.RootElement.TryGetProperty(field.Name, out var member)) continue;
            values.Add((field, member.Deserialize(field.FieldType, Compact)));
        }
        foreach (var (field, value) in values) field.SetValue(target, value);
    }

    /// <summary>
    /// What makes <paramref name="json"/> a damaged text of <paramref name="type"/> although it parses: a
    /// member that appears twice in one object, or a member the type does not declare beside a declared one
    /// the object lacks (a damaged name). Null when neither is found. A text that merely lacks members, or
    /// carries extra ones, is not damaged. Throws <see cref="JsonException"/> on malformed text.
    /// </summary>
    public static string? FindDamage(Type type, string json)
    {
        using var doc = JsonDocument.Parse(json);
        return FindDamage(type, doc.RootElement, "");
    }

    private static string? FindDamage(Type type, JsonElement element, string path)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (element.ValueKind != JsonValueKind.Array) return null;
            var itemType = type.GetGenericArguments()[0];
            int i = 0;
            foreach (var item in element.EnumerateArray())
                if (FindDamage(itemType, item, $"{path}[{i++}]") is { } damage) return damage;
            return null;
        }
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || element.ValueKind != JsonValueKind.Object) return null;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public).ToDictionary(f => f.Name, StringComparer.Ordinal);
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
            if (FindDamage(field.FieldType, member.Value, where) is { } damage) return damage;
        }
        if (unknown == null) return null;
        var missing = fields.Keys.FirstOrDefault(name => !seen.Contains(name));
        if (missing == null) return null;
        string at = path.Length == 0 ? "" : path + ".";
        return $"unknown member {at}{unknown} where {at}{missing} is missing";
    }
}
