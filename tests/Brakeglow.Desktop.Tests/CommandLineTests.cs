/*
 * Runs the desktop program's command-line parser on argument arrays and checks the pair it
 * returns: options with a null error, or null options with a one-line error. The cases cover
 * accepted spellings, values out of range, options that need or exclude each other, and the help
 * text.
 */
using Brakeglow.Desktop.Options;

namespace Brakeglow.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOption_IsParsedIntoTheOptions()
    {
        // Mixes the two spellings, a separate value and --seconds=2.5. The bare --autoplay is
        // followed by another option and must fall back to smart, -7 must be read as a seed
        // despite its dash, and 0 is accepted for --at.
        var (o, error) = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--frames", "5", "--seconds=2.5", "--levels", "3", "--scene", "Level Bonus 2",
            "--autoplay", "--seed", "-7", "--remote-config", "rc.json", "--report", "r.json", "--fps", "60",
            "--screenshot", "s.png", "--at", "0", "--between", "0.25", "--shots-on-hit", "shots",
        });
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("/tmp/d", 5, 2.5, 3, "Level Bonus 2", "smart", -7), (o!.DataDir, o.Frames, o.Seconds, o.Levels, o.Scene, o.Autoplay, o.Seed));
        Assert.Equal(("rc.json", "r.json", 60, "s.png", 0.0, "shots"), (o.RemoteConfig, o.Report, o.Fps, o.Screenshot, o.At, o.ShotsOnHit));
        // 0.25 is exact in binary, so equality needs no tolerance.
        Assert.Equal(0.25f, o.Between);
        Assert.False(o.Headless);
        Assert.False(o.Help);
    }

    [Theory]
    [InlineData("--autoplay", null, "smart")]
    [InlineData("--autoplay", "hold", "hold")]
    [InlineData("--autoplay", "late", "late")]
    [InlineData("--autoplay", "idle", "idle")]
    [InlineData("--autoplay=smart", null, "smart")]
    public void Autoplay_TakesAnOptionalPolicy(string arg, string? next, string expected)
    {
        // Puts --frames 1 after the policy to show how much the parser consumed. With no policy
        // given, --frames must not be taken for one: the result is smart and still one frame.
        var args = new List<string> { "--headless", arg };
        if (next != null) args.Add(next);
        args.Add("--frames");
        args.Add("1");
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(expected, o!.Autoplay);
        Assert.Equal(1, o.Frames);
    }

    /// <summary>
    /// The second value is the text the error must contain. Beyond malformed numbers, the cases fix
    /// the links between options: --at and --between are refused without --screenshot, --screenshot
    /// is refused without --at or together with --headless, and a --between of 1.5 is refused while
    /// 0.25 is accepted above. A seed of 99999999999 is beyond the 32-bit range.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("-x", "-x")]
    [InlineData("stray", "stray")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--seconds 0", "--seconds")]
    [InlineData("--seconds nan", "--seconds")]
    [InlineData("--seconds abc", "--seconds")]
    [InlineData("--levels 0", "--levels")]
    [InlineData("--scene Level_30", "--scene")]
    [InlineData("--scene Opening", "--scene")]
    [InlineData("--scene", "--scene")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--fps 0", "--fps")]
    [InlineData("--fps 5000", "--fps")]
    [InlineData("--autoplay fast", "--autoplay")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir --headless", "--data-dir")]
    [InlineData("--report", "--report")]
    [InlineData("--remote-config", "--remote-config")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--help=1", "--help")]
    [InlineData("--at -1 --screenshot a.png", "--at")]
    [InlineData("--at 3", "--at")]
    [InlineData("--between 0.5", "--between")]
    [InlineData("--screenshot a.png --at 1 --between 1.5", "--between")]
    [InlineData("--screenshot a.png", "--screenshot")]
    [InlineData("--headless --screenshot a.png --at 1", "--screenshot")]
    [InlineData("--headless --shots-on-hit shots", "--shots-on-hit")]
    [InlineData("--shots-on-hit", "--shots-on-hit")]
    public void BadOption_GivesOneLineNamingIt(string commandLine, string named)
    {
        // The underscore stands for a space inside one argument. Level_30 becomes Level, a
        // no-break space and 30, which survives the split on plain spaces and is then turned back,
        // so the parser receives --scene and "Level 30".
        var args = commandLine.Replace("Level_", "Level\u00a0").Split(' ').Select(a => a.Replace('\u00a0', ' ')).ToArray();
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain("\n", error);
    }

    /// <summary>
    /// The flow policy switches development keys on without --dev, while hold leaves them off.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--dev" }, true)]
    [InlineData(new[] { "--autoplay", "flow" }, true)]
    [InlineData(new[] { "--autoplay", "hold" }, false)]
    public void DevelopmentKeys_OnlyWithDev_OrTheFlowPilot(string[] args, bool dev)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(dev, o!.Dev);
    }

    /// <summary>
    /// The names are written out by hand, so a new option is checked here once it is added to this
    /// array.
    /// </summary>
    [Fact]
    public void Usage_ListsEveryOption()
    {
        foreach (var name in new[] { "--help", "--version", "--data-dir", "--headless", "--frames", "--seconds", "--levels", "--scene", "--autoplay",
                     "--seed", "--remote-config", "--report", "--screenshot", "--at", "--shots-on-hit", "--fps", "--dev" })
            Assert.Contains(name, CommandLine.Usage);
    }
}
