using System.Collections.Concurrent;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Scenes.Levels;

/// <summary>Builds the scene objects of one <c>objects</c> entry; adds them through <see cref="LevelContext.Add"/>.</summary>
public delegate void LevelObjectBuilder(Scene scene, LevelContext ctx, LevelObjectEntry entry);

/// <summary>Checks an entry's own fields when the file loads (read every field the kind accepts; throw through entry.Error).</summary>
public delegate void LevelObjectValidator(LevelObjectEntry entry);

/// <summary>
/// The kinds that a level file's <c>objects</c> entries may name. A subsystem adds its kinds from a static
/// class with a <c>public static void Register()</c>, listed in <see cref="Sources"/>:
/// <code>
/// public static class RoadHazardKinds
/// {
///     public static void Register() =>
///         LevelObjectKinds.Register("bump", BuildBump, e => e.Float("width", 8f, 1f, 30f));
/// }
/// </code>
/// The list is fixed at compile time (a trimmed or native build keeps every kind); it runs once, the
/// first time the registry is used.
/// </summary>
public static class LevelObjectKinds
{
    private sealed record Kind(LevelObjectBuilder Build, LevelObjectValidator? Validate);

    // Tests add kinds of their own while other games load levels.
    private static readonly ConcurrentDictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    /// <summary>Every class that adds kinds, in the order they run.</summary>
    private static readonly Action[] Sources = { CargoKinds.Register, RoadKinds.Register };

    static LevelObjectKinds()
    {
        foreach (var register in Sources) register();
    }

    /// <summary>
    /// Adds a kind. With a validator, the entry's fields are checked at load and any field the validator
    /// did not read is reported as unknown; without one, the entry may carry no fields of its own.
    /// </summary>
    public static void Register(string kind, LevelObjectBuilder build, LevelObjectValidator? validate = null)
    {
        if (string.IsNullOrWhiteSpace(kind)) throw new ArgumentException("A kind needs a name.", nameof(kind));
        kinds[kind] = new Kind(build, validate);
    }

    public static bool IsRegistered(string kind) => kinds.ContainsKey(kind);

    public static IReadOnlyCollection<string> Names => kinds.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();

    internal static void Validate(LevelObjectEntry entry)
    {
        if (!kinds.TryGetValue(entry.Kind, out var k))
        {
            var known = kinds.IsEmpty ? "none registered" : "known: " + string.Join(", ", Names);
            throw new LevelFileException(entry.FileName, $"objects[{entry.Index}].kind", $"unknown kind '{entry.Kind}' ({known})");
        }
        k.Validate?.Invoke(entry);
        entry.Fields.RejectUnknown();
    }

    internal static void Build(Scene scene, LevelContext ctx, LevelObjectEntry entry) => kinds[entry.Kind].Build(scene, ctx, entry);
}
