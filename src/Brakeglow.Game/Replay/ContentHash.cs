using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Brakeglow.Engine;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Replay;

/// <summary>
/// What a replayed run depends on besides its input: the level files and the build of the game, the
/// engine and the physics library. The game sends it with a score and the service compares it with its
/// own, so both must compute it from the same things in the same way.
/// </summary>
public static class ContentHash
{
    private static readonly Lazy<string> current = new(() => Compute(LevelLoader.DefaultDirectory, BuildAssemblies()));

    /// <summary>The hash of the content this process ships: the level folder beside the game and the loaded build.</summary>
    public static string Current => current.Value;

    /// <summary>The game, the engine and the physics library: the code a replay runs.</summary>
    public static IReadOnlyList<Assembly> BuildAssemblies()
    {
        var engine = typeof(Runtime).Assembly;
        var list = new List<Assembly> { typeof(ContentHash).Assembly, engine };
        var physics = engine.GetReferencedAssemblies().FirstOrDefault(a => a.Name == "Jitter2");
        if (physics != null) list.Add(Assembly.Load(physics));
        return list;
    }

    /// <summary>
    /// "sha256:" and the hex digest over one line per level file (name and digest of its bytes, by name)
    /// and one per assembly (name and module version id, which a deterministic build derives from its content).
    /// </summary>
    public static string Compute(string levelDirectory, IEnumerable<Assembly> build)
    {
        var text = new StringBuilder();
        var files = Directory.Exists(levelDirectory) ? Directory.GetFiles(levelDirectory, "*.json") : Array.Empty<string>();
        foreach (var path in files.OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
            text.Append("level ").Append(Path.GetFileName(path)).Append(' ').Append(Hex(SHA256.HashData(File.ReadAllBytes(path)))).Append('\n');
        foreach (var assembly in build.OrderBy(a => a.GetName().Name, StringComparer.Ordinal))
            text.Append("build ").Append(assembly.GetName().Name).Append(' ').Append(assembly.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        return "sha256:" + Hex(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);
}
