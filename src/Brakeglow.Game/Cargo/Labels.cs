using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Game.Cargo;

/// <summary>Reads and writes the text of a label that may live in the world or on a canvas.</summary>
public static class Labels
{
    /// <summary>The world or canvas label on <paramref name="go"/>, or null.</summary>
    public static Component? Find(GameObject go) => (Component?)go.GetComponent<WorldText>() ?? go.GetComponent<TextLabel>();

    public static void SetText(Component? label, string text)
    {
        switch (label)
        {
            case WorldText w: w.Text = text; break;
            case TextLabel t: t.Text = text; break;
        }
    }

    /// <summary>
    /// Sets <paramref name="prefix"/> and <paramref name="value"/> (invariant digits) as the text unless the label
    /// already shows exactly that: labels refreshed every frame make no new text while their number stands.
    /// </summary>
    public static void SetNumber(Component? label, string prefix, long value)
    {
        if (label is not (WorldText or TextLabel)) return;
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        var shown = GetText(label).AsSpan();
        if (shown.Length == prefix.Length + n && shown.StartsWith(prefix, StringComparison.Ordinal) && shown[prefix.Length..].SequenceEqual(digits[..n])) return;
        SetText(label, string.Concat(prefix, digits[..n]));
    }

    public static string GetText(Component? label) => label switch
    {
        WorldText w => w.Text,
        TextLabel t => t.Text,
        _ => "",
    };
}
