/*
 * Exercises WriteSoon with and without BackgroundWrites, on a real directory and in memory. Queued
 * writes finish at an unknown moment, so the tests call Flush before they look at the files or the
 * log.
 */
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Engine.Tests.Storage;

/// <summary>Saves handed to the background writer: the latest text lands, in order with direct writes, and failures reach the log.</summary>
public class BackgroundWriteTests
{
    [Fact]
    public void ManyWritesSoon_TheLastTextIsOnDiskAfterFlush_AndNoTemporaryFileIsLeft()
    {
        var dir = Directory.CreateTempSubdirectory("brakeglow-background");
        try
        {
            var storage = new DataStorage(new FileDataDirectory(dir.FullName), new WarningLog(), () => DateTime.UnixEpoch) { BackgroundWrites = true };
            // All writes go to one name, so whichever intermediate texts are skipped, only the
            // last may remain.
            for (int i = 0; i < 300; i++) storage.WriteSoon("a.txt", "text " + i);
            storage.Flush();
            Assert.Equal("text 299", File.ReadAllText(Path.Combine(dir.FullName, "a.txt")));
            // Listing the whole directory catches any temporary file left beside the target.
            Assert.Equal(new[] { "a.txt" }, Directory.GetFileSystemEntries(dir.FullName).Select(Path.GetFileName));
            Assert.Empty(storage.Log.Lines);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void DirectWrite_AfterWritesSoon_IsTheOneThatStays()
    {
        var memory = new MemoryDataDirectory();
        var storage = new DataStorage(memory, new WarningLog(), () => DateTime.UnixEpoch) { BackgroundWrites = true };
        for (int i = 0; i < 50; i++) storage.WriteSoon("a.txt", "soon " + i);
        Assert.True(storage.TryWrite("a.txt", "now"));
        // Flushing after the direct write gives a stale queued text its last chance to land; it
        // must not replace "now".
        storage.Flush();
        Assert.Equal("now", memory.Files["a.txt"]);
    }

    [Fact]
    public void FailedBackgroundWrite_IsLoggedOnTheCallersThread()
    {
        var memory = new MemoryDataDirectory { FailWrites = true };
        var storage = new DataStorage(memory, new WarningLog(), () => DateTime.UnixEpoch) { BackgroundWrites = true };
        storage.WriteSoon("a.txt", "x");
        storage.Flush();
        // The log is read straight after Flush, so the failure must have been reported by then.
        Assert.Single(storage.Log.Lines, l => l.StartsWith("Could not save a.txt", StringComparison.Ordinal));
        Assert.False(memory.Files.ContainsKey("a.txt"));
    }

    [Fact]
    public void WithoutBackgroundWrites_WriteSoonWritesAtOnce()
    {
        var memory = new MemoryDataDirectory();
        // There is no Flush: the file has to exist as soon as WriteSoon returns.
        new DataStorage(memory, new WarningLog(), () => DateTime.UnixEpoch).WriteSoon("a.txt", "x");
        Assert.Equal("x", memory.Files["a.txt"]);
    }
}
