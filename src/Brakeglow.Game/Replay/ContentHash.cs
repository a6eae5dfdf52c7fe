using System.Security.Cryptography;
using System.Text;
using Brakeglow.Engine.Physics;
using Brakeglow.Game.Scenes.Levels;

namespace Brakeglow.Game.Replay;

/// <summary>
/// What a replayed run depends on besides its input: the level files and the build of the game, the
/// engine and the physics library. The game sends it with a score and the service compares it with its
/// own, so both must compute it from the same things in the same way. The build is named by its version
/// and by its sources (<see cref="GameBuild"/>), not by its compiled assemblies, so that a trimmed or a
/// native build of the same sources claims what the service's own build verifies.
/// </summary>
public static class ContentHash
{
    private static readonly Lazy<string> current = new(() => Compute(LevelLoader.DefaultDirectory, BuildParts()));

    /// <summary>The hash of the content this process ships: the level folder beside the game and this build.</summary>
    public static string Current => current.Value;

    /// <summary>The build a replay runs, as named parts: the version, the sources of the game and the engine, the physics library's version.</summary>
    public static IReadOnlyList<(string Name, string Identity)> BuildParts()
    {
        var physics = PhysicsLibrary.Identity;
        return new List<(string, string)>
        {
            ("version", GameBuild.Version),
            ("sources", GameBuild.SourceIdentity),
            (physics.Name, physics.Version),
        };
    }

    /// <summary>
    /// "sha256:" and the hex digest over one line per level file (name and digest of its bytes, by name)
    /// and one per part of the build (name and identity, by name).
    /// </summary>
    public static string Compute(string levelDirectory, IEnumerable<(string Name, string Identity)> build)
    {
        var text = new StringBuilder();
        var files = Directory.Exists(levelDirectory) ? Directory.GetFiles(levelDirectory, "*.json") : Array.Empty<string>();
        foreach (var path in files.OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal))
            text.Append("level ").Append(Path.GetFileName(path)).Append(' ').Append(Hex(SHA256.HashData(File.ReadAllBytes(path)))).Append('\n');
        foreach (var (name, identity) in build.OrderBy(p => p.Name, StringComparer.Ordinal))
            text.Append("build ").Append(name).Append(' ').Append(identity).Append('\n');
        return "sha256:" + Hex(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);
}
