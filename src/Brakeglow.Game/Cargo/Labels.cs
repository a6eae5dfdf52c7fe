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

    public static string GetText(Component? label) => label switch
    {
        WorldText w => w.Text,
        TextLabel t => t.Text,
        _ => "",
    };
}
