/*
 * Checks that DataDirectoryLock.Acquire either holds the lock or throws an error that explains
 * itself. The test framework builds a new instance for each case, so each works in its own
 * temporary directory. The cases place something at the lock's name, or at the directory's own
 * path, and then try to acquire.
 */
using System.Diagnostics;
using Brakeglow.Engine.Storage;

namespace Brakeglow.Engine.Tests.Storage;

/// <summary>The data directory's lock holds whatever sits at its name, or the game does not start.</summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("brakeglow-lock").FullName;

    public void Dispose()
    {
        // A read-only file cannot be deleted on Windows, so attributes are reset before the
        // directory goes.
        foreach (var f in Directory.GetFiles(dir)) File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(dir, true);
    }

    private string LockPath => Path.Combine(dir, DataDirectoryLock.FileName);

    [Theory]
    [InlineData("a directory", "Is a directory")]
    [InlineData("a FIFO", "not a regular file")]
    [InlineData("a link to a file elsewhere", "is a link")]
    [InlineData("a dangling link", "is a link")]
    public void LockThatCannotBeTaken_Throws_NamingTheDirectoryAndWhy(string what, string why)
    {
        // The cases need mkfifo and Linux's own error wording; elsewhere they pass without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Sits beside the test directory, not in it, so Dispose does not reach it and the finally
        // block deletes it.
        string outside = Path.Combine(dir, "..", Path.GetFileName(dir) + "-outside");
        switch (what)
        {
            case "a directory": Directory.CreateDirectory(LockPath); break;
            case "a FIFO": Run("mkfifo", LockPath); break;
            case "a link to a file elsewhere":
                File.WriteAllText(outside, "theirs");
                File.CreateSymbolicLink(LockPath, outside);
                break;
            // This target is never created, so the link points nowhere.
            default: File.CreateSymbolicLink(LockPath, outside + "-missing"); break;
        }
        try
        {
            // The FIFO has no writer: taking the lock must not wait for one.
            var e = Assert.ThrowsAny<DataDirectoryUnusableException>(() => DataDirectoryLock.Acquire(dir));
            // Something blocking the name must not be reported as another running game.
            Assert.IsNotType<DataDirectoryInUseException>(e);
            Assert.Contains(dir, e.Message);
            Assert.Contains(why, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            // Taking the lock must not open the link's target for writing and empty it.
            if (File.Exists(outside)) Assert.Equal("theirs", File.ReadAllText(outside));
        }
        finally { File.Delete(outside); }
    }

    [Theory]
    [InlineData("a new lock file")]
    [InlineData("a read-only lock file")]
    public void HeldLock_StopsASecondTaker_AndGoesWithItsHolder(string what)
    {
        if (what == "a read-only lock file")
        {
            File.WriteAllText(LockPath, "");
            File.SetAttributes(LockPath, FileAttributes.ReadOnly);
        }
        using (var first = DataDirectoryLock.Acquire(dir))
        {
            // The second attempt comes from the same process, so the lock must also exclude takers
            // within one process.
            var e = Assert.Throws<DataDirectoryInUseException>(() => DataDirectoryLock.Acquire(dir));
            Assert.Contains("in use", e.Message);
        }
        // Succeeds only if disposing released the lock and whatever the first holder left behind
        // does not block the next.
        DataDirectoryLock.Acquire(dir).Dispose();
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("a file")]
    public void DirectoryThatIsNotOne_Throws(string what)
    {
        string path = Path.Combine(dir, "data");
        // In the other case nothing is created, and Acquire must refuse the path rather than make
        // the directory.
        if (what == "a file") File.WriteAllText(path, "");
        var e = Assert.ThrowsAny<DataDirectoryUnusableException>(() => DataDirectoryLock.Acquire(path));
        Assert.Contains(path, e.Message);
    }

    private static void Run(string tool, string arg)
    {
        using var p = Process.Start(tool, arg);
        p.WaitForExit();
        // Checking the exit code makes a failed setup show up here instead of as a puzzling lock
        // result.
        Assert.Equal(0, p.ExitCode);
    }
}
