/*
 * Turns the argument list into a CommandLineOptions or a single error line, and produces the usage
 * text from the same table. Parse splits each argument into name and value, finds the row, lets
 * its Arity decide whether the next argument is consumed, then runs the row's Apply. The
 * converters at the bottom check the text and throw BadValueException, which Parse turns into the
 * error line, so bad input never leaves as an exception of that type. Rules that involve two
 * options run after the loop, when the order of arguments no longer matters.
 */
using System.Globalization;
using Brakeglow.Engine.Services;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Desktop.Options;

/// <summary>
/// Parses the command line. Every option is one row of <see cref="Options"/>: its name, the value it
/// takes, a help line and how it sets <see cref="CommandLineOptions"/>. Values may follow as the next
/// argument or after '='.
/// </summary>
public static class CommandLine
{
    public const string AutoplayDefault = "smart";
    /// <summary>
    /// Matched exactly, case included, by Policy. The help row and Policy's error message spell out
    /// the same names by hand, so a new policy has to be added in all three places.
    /// </summary>
    public static readonly string[] AutoplayPolicies = { "smart", "late", "hold", "idle", "pulse", "flow" };

    /// <summary>
    /// Decides what Parse does with the argument that follows: None leaves it alone and refuses
    /// '=', Required consumes it or fails, Optional consumes it unless it starts with "--".
    /// </summary>
    private enum Arity { None, Required, Optional }

    /// <summary>
    /// Value is display text for the usage and the "needs a value" error; it plays no part in
    /// parsing. Apply receives null for an option without a value, and for an Optional one given
    /// bare.
    /// </summary>
    private sealed record Option(string Name, string Value, Arity Arity, string Help, Action<CommandLineOptions, string?> Apply)
    {
        /// <summary>Diagnostics for tests, left out of the usage text.</summary>
        public bool Hidden { get; init; }
    }

    /// <summary>
    /// Private to this class so that Parse catches just the converters' refusals; another exception
    /// thrown inside Apply still surfaces as a fault.
    /// </summary>
    private sealed class BadValueException(string message) : Exception(message);

    /// <summary>
    /// Row order is the order of the usage text. Required rows may write v! because Parse returns
    /// an error before Apply when the value is missing. Hidden rows parse like the others.
    /// </summary>
    private static readonly Option[] Options =
    {
        new("--help", "", Arity.None, "show this help and exit", (o, _) => o.Help = true),
        new("--version", "", Arity.None, "print the version and exit", (o, _) => o.Version = true),
        new("--data-dir", "DIR", Arity.Required, "where Database.txt, GameData.txt, analytics.jsonl and remote-config.json live",
            (o, v) => o.DataDir = NonEmpty(v!)),
        new("--headless", "", Arity.None, "no window, no audio device: fixed-step clock, as fast as it can run", (o, _) => o.Headless = true),
        new("--frames", "N", Arity.Required, "stop after N frames", (o, v) => o.Frames = PositiveInt(v!)),
        new("--seconds", "S", Arity.Required, "stop after S seconds of game time", (o, v) => o.Seconds = PositiveNumber(v!)),
        new("--levels", "N", Arity.Required, "stop after N level scenes have ended", (o, v) => o.Levels = PositiveInt(v!)),
        new("--scene", "NAME", Arity.Required, "open this scene after the opening scene instead of the stored level",
            (o, v) => o.Scene = SceneName(v!)),
        new("--autoplay", "[POLICY]", Arity.Optional, "a built-in pilot plays: smart (default), late (smart, reacting 0.4 s late), hold, idle, pulse (hold with a 4 s lift every 8 s) or flow (ends each level in seconds: development win key, every 4th retried)",
            (o, v) => o.Autoplay = Policy(v)),
        new("--dev", "", Arity.None, "development run: the Space key ends the level as won (and does not drive); --autoplay flow implies it",
            (o, _) => o.Dev = true),
        new("--seed", "N", Arity.Required, "seed of every random draw", (o, v) => o.Seed = Int(v!)),
        new("--remote-config", "FILE", Arity.Required, "remote-configuration source (default: remote-config.json in the data directory)",
            (o, v) => o.RemoteConfig = NonEmpty(v!)),
        new("--service", "URL", Arity.Required, "the game service on this machine (http://127.0.0.1:PORT): remote configuration and, with consent, analytics delivery",
            (o, v) => o.Service = Service(v!)),
        new("--report", "FILE", Arity.Required, "on exit, write the run report (JSON) to FILE", (o, v) => o.Report = NonEmpty(v!)),
        new("--screenshot", "FILE", Arity.Required, "with a window: save a PNG of the window at --at seconds, then exit",
            (o, v) => o.Screenshot = NonEmpty(v!)),
        new("--at", "S", Arity.Required, "game time of the screenshot, in seconds", (o, v) => o.At = NonNegativeNumber(v!)),
        new("--between", "A", Arity.Required, "diagnostic: draw the screenshot A of the way from the game frame before --at to the one at it (0 to 1), as the window draws between game frames",
            (o, v) => o.Between = Fraction(v!)) { Hidden = true },
        new("--shots-on-hit", "DIR", Arity.Required, "with a window: save a PNG in DIR 0.3 s after each hit on the truck and when the fail panel shows",
            (o, v) => o.ShotsOnHit = NonEmpty(v!)),
        new("--verbose", "", Arity.None, "every log line on stderr, diagnostics included (they always go to brakeglow.log and the report)",
            (o, _) => o.Verbose = true),
        new("--fps", "N", Arity.Required, "target frame rate (the level flow sets 30)", (o, v) => o.Fps = IntInRange(v!, 1, 1000)),
        new("--record", "FILE", Arity.Required, "write the seed, the run's options and the input of every frame to FILE",
            (o, v) => o.Record = NonEmpty(v!)),
        new("--replay", "FILE", Arity.Required, "play a recording back (its seed, options and input; headless or windowed)",
            (o, v) => o.Replay = NonEmpty(v!)),
        new("--save-loop", "", Arity.None, "diagnostic: save the records in the data directory over and over until killed",
            (o, _) => o.SaveLoop = true) { Hidden = true },
        new("--write-icons", "DIR", Arity.Required, "packaging: write the application icons (PNG, 64, 128 and 256 px) into DIR and exit",
            (o, v) => o.WriteIcons = NonEmpty(v!)) { Hidden = true },
    };

    public static string Usage
    {
        get
        {
            var lines = new List<string> { "usage: brakeglow [options]", "" };
            // Name and placeholder are padded to 24 columns so the help texts line up; a longer
            // pair is not cut, it pushes its own help text to the right.
            foreach (var o in Options.Where(o => !o.Hidden))
                lines.Add($"  {(o.Name + " " + o.Value).TrimEnd(),-24} {o.Help}");
            return string.Join(Environment.NewLine, lines);
        }
    }

    /// <summary>The options, or an error line that names the offending argument.</summary>
    public static (CommandLineOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // A repeated option overwrites its earlier value, so "--seed 1 --seed 2" leaves 2. --help
        // gets no shortcut: a later bad argument still makes the whole line an error.
        var options = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=', so a value may itself contain one: "--report=a=b.json"
            // gives "--report" and "a=b.json". An index above 2 demands at least one character of
            // name; "--=x" stays whole and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            var option = Array.Find(Options, o => o.Name == name);
            // Names must match in full and in case; there are no abbreviations or short forms. A
            // leading '-' only picks the wording of the error.
            if (option == null)
                return (null, arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");

            string? value = inline;
            switch (option.Arity)
            {
                case Arity.None:
                    if (inline != null) return (null, $"option '{name}' takes no value");
                    break;
                case Arity.Required:
                    if (value == null)
                    {
                        // A following argument that starts with "--" counts as the next option, so
                        // "--report --headless" is an error. A value that really begins with "--"
                        // has to be given after '='.
                        if (i + 1 >= args.Count || IsOption(args[i + 1])) return (null, $"option '{name}' needs a value {option.Value}");
                        // Moves the index past the value, or the next round would read it as an
                        // argument of its own.
                        value = args[++i];
                    }
                    break;
                case Arity.Optional:
                    // "--autoplay late" takes "late"; "--autoplay --headless" leaves null, which
                    // Policy turns into the default. Any other word that follows is consumed and
                    // then refused if it is no policy.
                    if (value == null && i + 1 < args.Count && !IsOption(args[i + 1])) value = args[++i];
                    break;
            }
            // "--fps 0" parses as a number, fails the range and gives "bad value '0' for '--fps':
            // expected a whole number from 1 to 1000".
            try { option.Apply(options, value); }
            catch (BadValueException e) { return (null, $"bad value '{value}' for '{name}': {e.Message}"); }
        }

        // The flow pilot ends its levels through the development win key.
        if (options.Autoplay == "flow") options.Dev = true;
        // These checks test for null rather than zero, so "--at 0" counts as given. The first
        // broken rule is the one reported.
        if (options.Screenshot != null && options.Headless) return (null, "option '--screenshot' needs a window; drop '--headless'");
        if (options.ShotsOnHit != null && options.Headless) return (null, "option '--shots-on-hit' needs a window; drop '--headless'");
        if (options.Screenshot != null && options.At == null) return (null, "option '--screenshot' needs '--at S'");
        if (options.At != null && options.Screenshot == null) return (null, "option '--at' needs '--screenshot FILE'");
        if (options.Between != null && options.Screenshot == null) return (null, "option '--between' needs '--screenshot FILE'");
        if (options.Record != null && options.Replay != null) return (null, "option '--record' cannot be used with '--replay'");
        return (options, null);
    }

    // A negative number is a value, not an option.
    private static bool IsOption(string arg) => arg.StartsWith("--", StringComparison.Ordinal);

    private static string NonEmpty(string v) => v.Length > 0 ? v : throw new BadValueException("must not be empty");

    /// <summary>
    /// Takes digits with an optional sign: spaces, separators, "1e3" and numbers beyond the int
    /// range are refused. Invariant culture keeps the result the same on every machine.
    /// </summary>
    private static int Int(string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new BadValueException("expected a whole number");

    /// <summary>
    /// "is var n" matches whatever Int returns and just names it, so the range test and the result
    /// share one parse; the converters below use the same form.
    /// </summary>
    private static int PositiveInt(string v) => Int(v) is var n and >= 1 ? n : throw new BadValueException("expected a whole number of at least 1");

    private static int IntInRange(string v, int min, int max) =>
        Int(v) is var n && n >= min && n <= max ? n : throw new BadValueException($"expected a whole number from {min} to {max}");

    /// <summary>
    /// Accepts a decimal point and exponents, such as "0.5" or "1e2", whatever the system's
    /// language. The finite test refuses "NaN" and "Infinity", which TryParse lets through and
    /// which would upset later comparisons.
    /// </summary>
    private static double Number(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : throw new BadValueException("expected a number");

    private static double PositiveNumber(string v) => Number(v) is var d and > 0 ? d : throw new BadValueException("expected a number above 0");

    /// <summary>
    /// The range is checked on the double; narrowing to float afterwards cannot leave 0 to 1.
    /// </summary>
    private static float Fraction(string v) => Number(v) is var d and >= 0 and <= 1 ? (float)d : throw new BadValueException("expected a number from 0 to 1");

    private static double NonNegativeNumber(string v) => Number(v) is var d and >= 0 ? d : throw new BadValueException("expected a number of at least 0");

    /// <summary>
    /// The lookup decides acceptance, but the text is stored as typed. The error shows the first
    /// and last name of each numbered range as a guide.
    /// </summary>
    private static string SceneName(string v) =>
        GameScenes.FindLevel(v) != null ? v
        : throw new BadValueException($"no such level scene (\"{GameScenes.LevelName(1)}\" … \"{GameScenes.LevelName(GameScenes.LevelCount)}\", \"{GameScenes.BonusLevelName(1)}\" … \"{GameScenes.BonusLevelName(GameScenes.BonusLevelCount)}\"{DevelopmentNames()})");

    /// <summary>
    /// Each name brings its own leading comma, so the list ends properly when there are no
    /// development levels.
    /// </summary>
    private static string DevelopmentNames() => string.Concat(GameScenes.DevelopmentLevels().Select(l => $", \"{l.Name}\""));

    /// <summary>
    /// The parsed address is dropped and the original text kept; the parser's own error becomes the
    /// message.
    /// </summary>
    private static string Service(string v) =>
        ServiceAddress.TryParse(v, out var error) != null ? v : throw new BadValueException(error);

    /// <summary>
    /// Null means the option stood without a value. "--autoplay=" passes an empty string instead,
    /// which is refused.
    /// </summary>
    private static string Policy(string? v) =>
        v == null ? AutoplayDefault
        : AutoplayPolicies.Contains(v) ? v
        : throw new BadValueException("expected smart, late, hold, idle, pulse or flow");
}
