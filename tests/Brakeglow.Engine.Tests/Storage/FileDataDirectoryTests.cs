/*
 * Checks how FileDataDirectory writes when something other than a regular file sits at the target
 * name. Each case has its own directory plus a victim file outside it; links in the directory
 * point at the victim, whose content tells whether a write went through. Links are normally moved
 * aside, with one file name as the exception, and special files must fail without blocking.
 */
using System.Diagnostics;
using Brakeglow.Engine.Storage;

namespace Brakeglow.Engine.Tests.Storage;

/// <summary>Writes in a data directory on disk never go through a link, and never wait on a special file.</summary>
public sealed class FileDataDirectoryTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("brakeglow-files").FullName;
    private readonly string victim = Path.Combine(Path.GetTempPath(), "brakeglow-victim-" + Guid.NewGuid().ToString("N"));

    public FileDataDirectoryTests() => File.WriteAllText(victim, "precious");

    public void Dispose()
    {
        // A recursive delete removes links but not what they point to, so the victim is deleted
        // separately.
        Directory.Delete(dir, true);
        File.Delete(victim);
    }

    [Theory]
    [InlineData("player.json", false)]
    [InlineData("analytics.cursor", false)]
    [InlineData("remote-config.json", false)]
    [InlineData("remote-config.etag", false)]
    [InlineData("Database.txt.bak", false)]
    [InlineData("analytics.jsonl", true)]
    public void LinkAtTheName_IsKeptAside_WithAWarning_AndARegularFileTakesItsPlace(string name, bool append)
    {
        File.CreateSymbolicLink(Path.Combine(dir, name), victim);
        var warnings = new List<string>();
        var files = new FileDataDirectory(dir) { Warn = warnings.Add };
        // Appending and atomic writing are separate paths, and both must deal with the link first.
        if (append) files.AppendAllText(name, "mine\n");
        else files.WriteAllTextAtomic(name, "mine\n");
        Assert.Equal("precious", File.ReadAllText(victim));
        // A null LinkTarget shows that the name now holds a real file and not a link with the new
        // text behind it.
        Assert.Null(new FileInfo(Path.Combine(dir, name)).LinkTarget);
        Assert.Equal("mine\n", File.ReadAllText(Path.Combine(dir, name)));
        // The link itself was renamed and still points at the victim, so nothing about it is lost.
        Assert.Equal(victim, new FileInfo(Path.Combine(dir, name + ".link")).LinkTarget);
        Assert.Equal($"{name} was a link to {victim}; kept it as {name}.link and wrote a regular file in its place", Assert.Single(warnings));
    }

    [Fact]
    public void DatabaseTxt_LinkToARegularFile_IsWrittenThrough()
    {
        File.CreateSymbolicLink(Path.Combine(dir, FileDataDirectory.WriteThroughFile), victim);
        // Renaming a temporary file onto the name would replace the link, so the write has to
        // reach the file behind it.
        new FileDataDirectory(dir).WriteAllTextAtomic(FileDataDirectory.WriteThroughFile, "records");
        Assert.Equal("records", File.ReadAllText(victim));
        Assert.Equal(victim, new FileInfo(Path.Combine(dir, FileDataDirectory.WriteThroughFile)).LinkTarget);
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a directory")]
    public async Task AppendToASpecialFile_FailsAtOnce(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(dir, "analytics.jsonl");
        if (what == "a directory") Directory.CreateDirectory(path);
        else
        {
            using var p = Process.Start("mkfifo", path);
            await p.WaitForExitAsync();
        }
        var files = new FileDataDirectory(dir);
        // Apart, so that a blocking open shows as a missed deadline instead of a hung run.
        var append = Task.Run(() => Record.Exception(() => files.AppendAllText("analytics.jsonl", "x\n")));
        // A missed deadline throws a TimeoutException, which fails the test.
        var error = await append.WaitAsync(TimeSpan.FromSeconds(60));
        // A null error, meaning the append went through, fails here too.
        Assert.True(error is IOException or UnauthorizedAccessException, $"{what}: {error}");
    }
}
