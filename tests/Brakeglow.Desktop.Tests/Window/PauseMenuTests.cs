/*
 * Drives PauseMenu without a window: tests send it Escape, actions and times in seconds, then read
 * its page, entries and hit results. Layout is a function of window size and PauseSettings, so
 * Panel, Entries and At must be given the same values to agree. Seen reports that the current page
 * is showing, and Takes tells whether a press at a given time counts.
 */
using System.Numerics;
using Brakeglow.Desktop.Window;
using Brakeglow.Engine.UI;

namespace Brakeglow.Desktop.Tests.Window;

/// <summary>The pause menu's pages, its entries' places at any window shape, and what a press there means.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Shared base state without a haptics device; tests that need one make a changed copy using a
    /// with expression.
    /// </summary>
    private static readonly PauseSettings Desktop = new(Sound: true, Haptics: true, HasHaptics: false, Volume: 0.5f, Fullscreen: false);

    [Fact]
    public void Escape_opens_leaves_the_settings_page_and_closes()
    {
        var menu = new PauseMenu();
        menu.Escape();
        Assert.True(menu.IsOpen);
        menu.Apply(PauseAction.Settings);
        Assert.True(menu.OnSettingsPage);
        menu.Escape();
        Assert.True(menu.IsOpen);
        Assert.False(menu.OnSettingsPage);
        menu.Escape();
        Assert.False(menu.IsOpen);
        // The menu is closed here, so this Escape opens it again and gives Resume something to
        // close.
        menu.Escape();
        menu.Apply(PauseAction.Resume);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void A_press_just_after_a_page_appears_is_not_taken_a_later_one_is()
    {
        var menu = new PauseMenu();
        // The menu has not been opened yet, so the press at 10.5 is refused because it is closed,
        // however long ago Seen was called.
        menu.Seen(10.0);
        Assert.False(menu.Takes(10.5));
        menu.Escape();
        menu.Seen(11.0);
        Assert.False(menu.Takes(11.1));
        Assert.True(menu.Takes(11.0 + UiSystem.PressArmSeconds));
        // The settings page is a new page: the click that opened it does not press what appears under it.
        menu.Apply(PauseAction.Settings);
        // The new page counts as appearing at 12.0. A press 0.1 s later is refused and one 0.3 s
        // later is taken, so these times hold only while PressArmSeconds lies between those two.
        menu.Seen(12.0);
        menu.Seen(12.1);
        Assert.False(menu.Takes(12.1));
        Assert.True(menu.Takes(12.3));
    }

    [Theory]
    [InlineData(false, new[] { PauseAction.Sound, PauseAction.VolumeDown, PauseAction.Volume, PauseAction.VolumeUp, PauseAction.Fullscreen, PauseAction.Analytics, PauseAction.Back })]
    [InlineData(true, new[] { PauseAction.Sound, PauseAction.Haptics, PauseAction.VolumeDown, PauseAction.Volume, PauseAction.VolumeUp, PauseAction.Fullscreen, PauseAction.Analytics, PauseAction.Back })]
    public void The_settings_page_offers_vibration_only_with_a_haptics_device(bool hasHaptics, PauseAction[] expected)
    {
        var menu = new PauseMenu();
        menu.Open();
        Assert.Equal(new[] { PauseAction.Resume, PauseAction.Settings, PauseAction.Quit }, menu.Entries(1280, 720, Desktop).Select(e => e.Action));
        menu.Apply(PauseAction.Settings);
        // The sequences are compared in order and in length, so moving or adding an entry means
        // changing the expected arrays too.
        Assert.Equal(expected, menu.Entries(1280, 720, Desktop with { HasHaptics = hasHaptics }).Select(e => e.Action));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    [InlineData(2560, 1440)]
    [InlineData(420, 300)]
    public void Entries_fit_the_window_do_not_overlap_and_a_press_on_each_means_it(int width, int height)
    {
        var menu = new PauseMenu();
        menu.Open();
        foreach (bool settings in new[] { false, true })
        {
            menu.Apply(settings ? PauseAction.Settings : PauseAction.Back);
            // With haptics present the settings page carries its extra vibration entry, which
            // makes this the longer layout to fit into the small windows.
            var state = Desktop with { HasHaptics = true };
            var panel = menu.Panel(width, height, state);
            Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.XMax <= width && panel.YMax <= height, $"panel {panel} outside {width}×{height}");
            var entries = menu.Entries(width, height, state);
            foreach (var e in entries)
            {
                Assert.True(e.Rect.X >= panel.X && e.Rect.XMax <= panel.XMax && e.Rect.Y >= panel.Y && e.Rect.YMax <= panel.YMax, $"{e.Action} {e.Rect} leaves the panel {panel}");
                Assert.Equal(e.Action, menu.At(e.Rect.Center, width, height, state));
                Assert.All(entries.Where(o => o != e), o => Assert.False(Overlap(e.Rect, o.Rect), $"{e.Action} overlaps {o.Action}"));
            }
            // A point near the window's corner must hit no entry, even where the panel nearly
            // fills the window.
            Assert.Equal(PauseAction.None, menu.At(new Vector2(1, 1), width, height, state));
        }
    }

    [Theory]
    [InlineData(PauseAction.VolumeDown, 0.5f, 0f, 0.4f)]
    [InlineData(PauseAction.VolumeDown, 0.05f, 0f, 0f)]
    [InlineData(PauseAction.VolumeUp, 0.95f, 0f, 1f)]
    [InlineData(PauseAction.Volume, 0.5f, 100f, 0.25f)]
    [InlineData(PauseAction.Volume, 0.5f, 900f, 1f)]
    [InlineData(PauseAction.Volume, 0.5f, -20f, 0f)]
    public void Volume_steps_by_a_tenth_and_the_bar_sets_it_where_it_is_pressed(PauseAction action, float before, float x, float after)
    {
        // The bar starts at 0 and is 400 wide, so a press at x = 100 gives 100 / 400 = 0.25, while
        // 900 and −20 are held to 1 and 0. The step buttons ignore the position: VolumeDown at x =
        // 0 still goes from 0.5 to 0.4. Three decimals are compared to allow for float rounding.
        var bar = new Rect(0, 0, 400, 50);
        Assert.Equal(after, PauseMenu.VolumeAfter(action, before, bar, new Vector2(x, 25)), 3);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge, such as 0 to 10 and 10 to
    /// 20, do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
