/*
 * Checks the pause menu's colours by arithmetic rather than from pixels: a PauseMenu lays out its
 * entries for a 1280×720 window, PauseLook supplies the colours behind each one, and Contrast
 * turns each pair into a ratio by way of Luminance. A second test finds the consent switch by its
 * action, then checks its label and that a press at its centre reaches it.
 */
using Brakeglow.Desktop.Window;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>
/// Every label of the pause menu reads at 4.5:1 or better on both its pages, at the volumes 0, 0.5 and 1,
/// hovered or not; and its settings page carries the consent switch, labelled, beside the others.
/// </summary>
public class PauseContrastTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Every_label_reads_at_every_volume(float volume)
    {
        var menu = new PauseMenu();
        menu.Open();
        // Failures are gathered rather than asserted one by one, so a single run names every
        // unreadable combination.
        var failures = new List<string>();
        foreach (bool settings in new[] { false, true })
        {
            menu.Apply(settings ? PauseAction.Settings : PauseAction.Back);
            foreach (bool consent in new[] { false, true })
            {
                var state = new PauseSettings(Sound: true, Haptics: true, HasHaptics: true, Volume: volume, Fullscreen: false, Analytics: consent);
                if (Contrast(PauseLook.Title, PauseLook.Panel) < 4.5) failures.Add("the title");
                foreach (var e in menu.Entries(1280, 720, state))
                    foreach (bool hover in new[] { false, true })
                        foreach (var behind in PauseLook.Behind(e, state, hover))
                        {
                            double ratio = Contrast(PauseLook.EntryText, behind);
                            if (ratio < 4.5) failures.Add($"\"{e.Label}\"{(hover ? " hovered" : "")} on {behind}: {ratio:0.0}:1");
                        }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(false, "SHARE PLAY STATS: OFF")]
    [InlineData(true, "SHARE PLAY STATS: ON")]
    public void The_settings_page_has_the_consent_switch_labelled(bool consent, string label)
    {
        var menu = new PauseMenu();
        menu.Open();
        menu.Apply(PauseAction.Settings);
        var state = new PauseSettings(true, true, false, 0.5f, false, consent);
        var entry = menu.Entries(1280, 720, state).Single(e => e.Action == PauseAction.Analytics);
        Assert.Equal(label, entry.Label);
        Assert.Equal(PauseAction.Analytics, menu.At(entry.Rect.Center, 1280, 720, state));
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve for one channel: a short linear part near black, a power curve
        // above it. For example 0.5 becomes about 0.214, while 0 and 1 stay put.
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>
    /// Gives the same ratio whichever colour comes first, because the lighter one goes on top.
    /// White on black gives 1.05 / 0.05 = 21, and equal colours give 1.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
