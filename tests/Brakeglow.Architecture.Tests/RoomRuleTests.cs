/*
 * Checks the source tree on disk, not the built assemblies, for two size limits: the length of a
 * code file and the number of files in the desktop project's root. Both tests first find the
 * repository by walking up from the test's output directory, so they need to run inside a
 * checkout.
 */
namespace Brakeglow.Architecture.Tests;

/// <summary>Rooms a newcomer can read: no code file past 500 lines (art tables aside), and the program's
/// root holding only its entry point and a few hosts.</summary>
public class RoomRuleTests
{
    private static string RepositoryRoot()
    {
        // Climbs one parent at a time until a folder holds the solution file; past the drive's
        // root Parent is null and the loop ends in the exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brakeglow.sln"))) return dir.FullName;
        throw new InvalidOperationException("Brakeglow.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The separators on both sides match whole folder names, so build output under obj and bin is
    /// skipped but a folder called cabin is not.
    /// </summary>
    private static IEnumerable<string> CodeFiles(string under) =>
        Directory.EnumerateFiles(under, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") &&
                        !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    [Fact]
    public void No_code_file_is_over_500_lines()
    {
        string root = RepositoryRoot();
        // Covers src and bench, not tests. A file of exactly 500 lines passes and one of 501
        // fails; blank lines and comments count.
        var long_ = CodeFiles(Path.Combine(root, "src")).Concat(CodeFiles(Path.Combine(root, "bench")))
            .Where(f => !f.EndsWith(".Art.cs", StringComparison.Ordinal))
            .Select(f => (File: Path.GetRelativePath(root, f), Lines: File.ReadLines(f).Count()))
            .Where(f => f.Lines > 500)
            .ToList();
        Assert.True(long_.Count == 0, "Split by concern: " + string.Join(", ", long_.Select(f => $"{f.File} ({f.Lines})")));
    }

    [Fact]
    public void The_program_root_holds_at_most_five_code_files()
    {
        // GetFiles without a search option stays in the top folder, so files in subfolders do not
        // count. Finding Program.cs shows that the right folder was read before the count is
        // judged.
        var files = Directory.GetFiles(Path.Combine(RepositoryRoot(), "src", "Brakeglow.Desktop"), "*.cs").Select(Path.GetFileName).ToList();
        Assert.Contains("Program.cs", files);
        Assert.True(files.Count <= 5, "Put these in rooms: " + string.Join(", ", files));
    }
}
