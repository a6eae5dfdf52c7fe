using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Scenes.Levels;
using Brakeglow.Game.UI;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Tests.Content;

/// <summary>
/// Every text of a level's canvas reads at 4.5:1 or better against what is behind it: its own backing
/// panel where it has one, else its outline, else the lightest sky of all themes (snow).
/// </summary>
public class TextContrastTests
{
    private static readonly string[] PlainSprites = { UiSprites.Panel, UiSprites.PanelDark, UiSprites.Pill, UiSprites.Circle, UiSprites.White };

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        // A snow level (the palest sky) and a bonus level, whose canvases hold every panel.
        data.Add(GameScenes.AllLevels().First(l => !l.IsBonus && LevelLoader.Load(l).Theme == "snow").Name);
        data.Add(GameScenes.BonusLevelName(1));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_reads_against_its_backing_or_the_palest_sky(string scene)
    {
        using var w = GameWorld.InMemory();
        w.Load(scene);
        w.Frames(1);
        var sky = LevelTheme.Named["snow"].SkyHorizon;
        var canvas = w.Find<UIManager>().GameObject;
        var failures = new List<string>();
        foreach (var label in canvas.GetComponentsInChildren<TextLabel>(includeInactive: true))
        {
            if (label.VisibleText.Trim().Length == 0) continue;
            var (behind, painted) = Backing(label, sky);
            foreach (var run in label.Runs)
            {
                if (run.Text.Trim().Length == 0) continue;
                double ratio = label.Outline is { } rim ? Contrast(run.Color, rim) : painted ? double.PositiveInfinity : Contrast(run.Color, behind);
                if (ratio < 4.5) failures.Add($"{PathOf(label.Transform)} \"{run.Text}\": {ratio:0.0}:1");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The colour behind a label: its nearest backing image over the sky, or the sky; painted pictures (cards, buttons) are judged by eye.</summary>
    private static (Color Behind, bool Painted) Backing(TextLabel label, Color sky)
    {
        for (var t = label.Transform.Parent; t != null; t = t.Parent)
        {
            var image = t.GameObject.GetComponent<Image>();
            if (image == null || !image.Enabled || image.Color.A < 0.5f) continue;
            if (!PlainSprites.Contains(image.Sprite?.Name)) return (sky, true);
            var c = image.Color;
            return (new Color(c.R * c.A + sky.R * (1 - c.A), c.G * c.A + sky.G * (1 - c.A), c.B * c.A + sky.B * (1 - c.A)), false);
        }
        return (sky, false);
    }

    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static string PathOf(Transform t) => t.Parent == null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;
}
