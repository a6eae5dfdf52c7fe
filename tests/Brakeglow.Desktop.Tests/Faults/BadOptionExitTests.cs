/*
 * Starts the program as a separate process with one bad option per case, then checks its exit
 * code, its empty standard output and its error text. Each case has its own TempRun directory,
 * disposed afterwards.
 */
namespace Brakeglow.Desktop.Tests.Faults;

/// <summary>The built program refuses every bad option with exit code 2 and a first line that names it.</summary>
public sealed class BadOptionExitTests : IDisposable
{
    private readonly TempRun run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--levels 0", "--levels")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--scene Nowhere", "--scene")]
    [InlineData("--autoplay fast", "--autoplay")]
    [InlineData("--fps 0", "--fps")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--record", "--record")]
    [InlineData("--record a.json --replay b.json", "--record")]
    [InlineData("--replay MISSING", "--replay")]
    [InlineData("--replay GARBAGE", "--replay")]
    [InlineData("--save-loop=1", "--save-loop")]
    public async Task BadOption_ExitsTwo_NamingIt(string commandLine, string named)
    {
        Directory.CreateDirectory(run.Dir);
        // The text is well-formed JSON, so the refusal has to come from checking the contents: its
        // single run holds only two numbers.
        File.WriteAllText(run.PathOf("garbage.json"), "{\"version\":1,\"runs\":[[0,1]]}");
        // MISSING and GARBAGE become paths in the run's directory, and none.json is never created.
        // The common options go last, so a lone "--record" is followed by another option instead
        // of a value.
        var args = commandLine.Split(' ')
            .Select(a => a == "MISSING" ? run.PathOf("none.json") : a == "GARBAGE" ? run.PathOf("garbage.json") : a)
            .Concat(new[] { "--headless", "--data-dir", run.Dir }).ToArray();
        using var p = TempRun.Start(args);
        // Both streams are read while waiting, since a full pipe would block the program before it
        // could exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(60_000);
        await p.WaitForExitAsync(timeout.Token);
        Assert.Equal(2, p.ExitCode);
        Assert.Equal("", await stdout);
        string err = await stderr;
        var first = err.Split('\n')[0];
        Assert.StartsWith("brakeglow: ", first);
        Assert.Contains(named, first);
        Assert.Contains("usage: brakeglow", err);
    }
}
