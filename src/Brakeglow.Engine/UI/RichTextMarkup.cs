/*
 * Turns a marked-up string into runs of uniform colour, bold and italic for text labels to show.
 * Parse scans once from left to right, gathering characters in a buffer and cutting a run whenever
 * a recognised tag is met. TryColor decides whether a colour tag is valid, so a bad colour leaves
 * the tag visible as text. No state outlives a call.
 */
using System.Globalization;
using System.Text;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

/// <summary>
/// Reads the markup of rich labels: &lt;color=#RGB|#RRGGBB|#RRGGBBAA|name&gt;…&lt;/color&gt;, &lt;b&gt;…&lt;/b&gt;
/// and &lt;i&gt;…&lt;/i&gt;, nested. Anything else that looks like a tag is shown as written.
/// </summary>
public static class RichTextMarkup
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new Color(0, 1, 0),
        ["blue"] = Color.Blue, ["yellow"] = new Color(1, 1, 0), ["orange"] = new Color(1, 0.5f, 0),
        ["grey"] = Color.Gray, ["gray"] = Color.Gray,
    };

    public static IReadOnlyList<TextRun> Parse(string text, Color baseColor, bool baseBold)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        // Depth counters, so nested tags need as many closings; a bold base starts at 1 and "/b"
        // can't take it lower.
        int bold = baseBold ? 1 : 0, italic = 0;
        var sb = new StringBuilder();
        Color Current() => colors.Count > 0 ? colors.Peek() : baseColor;
        // Must run before a tag changes the style, because the run takes the style current at this
        // moment.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), Current(), bold > 0, italic > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            int close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0) { sb.Append(ch); i++; continue; }
            var tag = text.Substring(i + 1, close - i - 1).Trim();
            bool handled = true;
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); bold++; }
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { Flush(); if (bold > (baseBold ? 1 : 0)) bold--; }
            else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { Flush(); italic++; }
            else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { Flush(); if (italic > 0) italic--; }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { Flush(); if (colors.Count > 0) colors.Pop(); }
            else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"', '\''), out var c))
            { Flush(); colors.Push(c); }
            else handled = false;

            // An unknown tag gives up only its "<", and scanning resumes right after it, so "<<b>"
            // shows one "<" and still turns bold on.
            if (handled) i = close + 1;
            else { sb.Append(ch); i++; }
        }
        Flush();
        // Empty or tags-only input still yields one empty run, so callers can count on a first
        // element.
        if (runs.Count == 0) runs.Add(new TextRun("", baseColor, baseBold));
        return runs;
    }

    public static bool TryColor(string s, out Color color)
    {
        color = Color.White;
        if (Named.TryGetValue(s, out color)) return true;
        if (s.Length < 2 || s[0] != '#') return false;
        var hex = s[1..];
        // Doubles each digit: "F80" becomes "FF8800".
        if (hex.Length == 3) hex = string.Concat(hex.Select(h => new string(h, 2)));
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so opaque is appended: FF8800 becomes FF8800FF, read below as
        // 255, 136, 0, 255.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
