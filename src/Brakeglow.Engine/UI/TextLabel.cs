using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.UI;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A piece of a label with one colour and weight.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold, bool Italic = false);

/// <summary>A text label on a UI element's rectangle, drawn by the host with the game's font.</summary>
public class TextLabel : Graphic
{
    private string text = "";
    private IReadOnlyList<TextRun>? runs;
    private Color runsColor;
    private bool runsBold;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set { text = value ?? ""; runs = null; }
    }

    /// <summary>Character height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; }

    /// <summary>
    /// A rim of this colour around every glyph, so the text reads over whatever the scene shows behind it
    /// (pale skies, snow); null draws none. Its alpha follows the label's.
    /// </summary>
    public Color? Outline { get; set; }

    /// <summary>Whether tags such as &lt;color=#hex&gt; and &lt;b&gt; in the text are read as markup.</summary>
    public virtual bool RichText { get; set; }

    /// <summary>The text cut into runs of one colour and weight (a single run unless rich).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs == null || runsColor != Color || runsBold != Bold)
            {
                runsColor = Color;
                runsBold = Bold;
                runs = RichText ? RichTextMarkup.Parse(text, Color, Bold) : new[] { new TextRun(text, Color, Bold) };
            }
            return runs;
        }
    }

    /// <summary>The text as shown, without markup.</summary>
    public string VisibleText => RichText ? string.Concat(Runs.Select(r => r.Text)) : text;
}

/// <summary>A text label whose text may carry colour and bold markup.</summary>
public sealed class RichTextLabel : TextLabel
{
    private bool rich = true;

    public override bool RichText { get => rich; set => rich = value; }
}
