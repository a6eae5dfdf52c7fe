/*
 * Splits a verb's arguments in one pass into positional words, kept in order, and named options,
 * stopping at the first error.
 */
namespace Brakeglow.Server;

/// <summary>A verb's arguments: positional words and <c>--name value</c> options from a fixed set.</summary>
public sealed class VerbArguments
{
    private readonly Dictionary<string, string> options = new(StringComparer.Ordinal);

    private VerbArguments() { }

    public List<string> Words { get; } = new();

    /// <summary>
    /// Options are stored under the name as typed, so the lookup needs the leading dashes; an
    /// option not given yields null.
    /// </summary>
    public string? this[string option] => options.TryGetValue(option, out var v) ? v : null;

    /// <summary>The parsed arguments, or null with <paramref name="error"/> naming the bad one.</summary>
    public static VerbArguments? Parse(string[] args, IReadOnlyCollection<string> optionNames, out string? error)
    {
        var parsed = new VerbArguments();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // A bare "--" and single-dash arguments such as "-7" count as words.
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                parsed.Words.Add(a);
                continue;
            }
            if (!optionNames.Contains(a))
            {
                error = $"unknown option '{a}'";
                return null;
            }
            if (i + 1 >= args.Length)
            {
                error = $"option '{a}' needs a value";
                return null;
            }
            if (parsed.options.ContainsKey(a))
            {
                error = $"option '{a}' given twice";
                return null;
            }
            // The next argument is taken as the value whatever it looks like, even if it starts
            // with "--", and the loop then skips it.
            parsed.options[a] = args[++i];
        }
        return parsed;
    }
}
