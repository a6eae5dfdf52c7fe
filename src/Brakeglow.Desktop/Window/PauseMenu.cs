using System.Numerics;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.UI;

namespace Brakeglow.Desktop.Window;

/// <summary>What a press on an entry of the pause menu asks for.</summary>
public enum PauseAction { None, Resume, Settings, Back, Quit, Sound, Haptics, VolumeDown, VolumeUp, Volume, Fullscreen, Analytics }

/// <summary>What the settings page shows: the switches as they stand now.</summary>
public readonly record struct PauseSettings(bool Sound, bool Haptics, bool HasHaptics, float Volume, bool Fullscreen, bool Analytics = false);

/// <summary>One entry of the menu at its place in window pixels.</summary>
public readonly record struct PauseEntry(PauseAction Action, string Label, Rect Rect);

/// <summary>
/// The window's pause menu, without drawing: open or closed, its page (resume / settings / quit, or the
/// settings), where its entries sit for a window size, and which entry a point or a key means. Escape
/// opens it, goes back from the settings page and closes it from the first page. While it is open the
/// host runs no game frames.
/// </summary>
public sealed class PauseMenu
{
    public const float VolumeStep = 0.1f;

    public bool IsOpen { get; private set; }
    public bool OnSettingsPage { get; private set; }

    private (bool Open, bool Settings) seenPage;
    private double pageShownAt = double.NegativeInfinity;

    /// <summary>
    /// Called once a picture with the window's clock: notes when the page on show first appeared. A press
    /// sooner than <see cref="UiSystem.PressArmSeconds"/> after that began before the player saw the page
    /// (the click that opened it, a finger still on its way) and presses nothing.
    /// </summary>
    public void Seen(double now)
    {
        var page = (IsOpen, OnSettingsPage);
        if (page == seenPage) return;
        seenPage = page;
        pageShownAt = now;
    }

    /// <summary>Whether a press at <paramref name="now"/> counts on the page on show.</summary>
    public bool Takes(double now) => IsOpen && now - pageShownAt >= UiSystem.PressArmSeconds - 1e-9;

    public void Open()
    {
        IsOpen = true;
        OnSettingsPage = false;
    }

    public void Close()
    {
        IsOpen = false;
        OnSettingsPage = false;
    }

    /// <summary>Escape: opens the menu, leaves the settings page, or closes the menu.</summary>
    public void Escape()
    {
        if (!IsOpen) Open();
        else if (OnSettingsPage) OnSettingsPage = false;
        else Close();
    }

    /// <summary>Rows of entries on the page on show.</summary>
    public int Rows(PauseSettings s) => OnSettingsPage ? (s.HasHaptics ? 6 : 5) : 3;

    /// <summary>The menu's panel for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public Rect Panel(int width, int height, PauseSettings s)
    {
        float scale = Scale(width, height);
        float w = 560 * scale, h = (130 + Rows(s) * 106 + 34) * scale;
        return new Rect(MathF.Round((width - w) / 2), MathF.Round((height - h) / 2), MathF.Round(w), MathF.Round(h));
    }

    /// <summary>Pixels per layout unit: the menu keeps its shape and fits any window, portrait too.</summary>
    public static float Scale(int width, int height) => Math.Clamp(MathF.Min(width / 640f, height / 840f), 0.35f, 2f);

    /// <summary>The entries of the page on show, top to bottom; the settings page leaves out the haptics switch without a device.</summary>
    public IReadOnlyList<PauseEntry> Entries(int width, int height, PauseSettings s)
    {
        var panel = Panel(width, height, s);
        float scale = Scale(width, height);
        float x = panel.X + 50 * scale, w = panel.Width - 100 * scale, h = 84 * scale, gap = 22 * scale;
        float y = panel.Y + 130 * scale;
        var list = new List<PauseEntry>();
        void Row(PauseAction a, string label) { list.Add(new PauseEntry(a, label, R(x, y, w, h))); y += h + gap; }

        if (!OnSettingsPage)
        {
            Row(PauseAction.Resume, "RESUME");
            Row(PauseAction.Settings, "SETTINGS");
            Row(PauseAction.Quit, "QUIT");
            return list;
        }
        Row(PauseAction.Sound, "SOUND: " + (s.Sound ? "ON" : "OFF"));
        if (s.HasHaptics) Row(PauseAction.Haptics, "VIBRATION: " + (s.Haptics ? "ON" : "OFF"));
        // Volume: a minus, the bar, a plus on one row.
        float side = h;
        list.Add(new PauseEntry(PauseAction.VolumeDown, "-", R(x, y, side, h)));
        list.Add(new PauseEntry(PauseAction.Volume, $"VOLUME {MathF.Round(s.Volume * 100):0}%", R(x + side + gap, y, w - 2 * (side + gap), h)));
        list.Add(new PauseEntry(PauseAction.VolumeUp, "+", R(x + w - side, y, side, h)));
        y += h + gap;
        Row(PauseAction.Fullscreen, "FULLSCREEN: " + (s.Fullscreen ? "ON" : "OFF"));
        Row(PauseAction.Analytics, AnalyticsLabel(s.Analytics));
        Row(PauseAction.Back, "BACK");
        return list;
    }

    /// <summary>The consent switch as the settings read it: whether play statistics may be sent to the game service.</summary>
    public static string AnalyticsLabel(bool on) => "SHARE PLAY STATS: " + (on ? "ON" : "OFF");

    /// <summary>The entry under a window point, or None.</summary>
    public PauseAction At(Vector2 point, int width, int height, PauseSettings s)
    {
        foreach (var e in Entries(width, height, s))
            if (e.Rect.Contains(point)) return e.Action;
        return PauseAction.None;
    }

    /// <summary>
    /// Carries out the page moves of <paramref name="action"/> (settings, back, resume). What it does to
    /// the game and the window is the host's part.
    /// </summary>
    public void Apply(PauseAction action)
    {
        switch (action)
        {
            case PauseAction.Settings: OnSettingsPage = true; break;
            case PauseAction.Back: OnSettingsPage = false; break;
            case PauseAction.Resume: Close(); break;
        }
    }

    /// <summary>The master volume after a press at <paramref name="point"/> on the volume bar (its share from the left), or after a step.</summary>
    public static float VolumeAfter(PauseAction action, float volume, Rect bar, Vector2 point) => action switch
    {
        PauseAction.VolumeDown => Math.Clamp(MathF.Round((volume - VolumeStep) * 10) / 10, 0f, 1f),
        PauseAction.VolumeUp => Math.Clamp(MathF.Round((volume + VolumeStep) * 10) / 10, 0f, 1f),
        PauseAction.Volume => Math.Clamp((point.X - bar.X) / Math.Max(1f, bar.Width), 0f, 1f),
        _ => volume,
    };

    private static Rect R(float x, float y, float w, float h) => new(MathF.Round(x), MathF.Round(y), MathF.Round(w), MathF.Round(h));
}

/// <summary>
/// The pause menu's colours, and what lies behind each entry's label: every label reads at 4.5:1 or better
/// against all of it, at any volume and hovered or not.
/// </summary>
public static class PauseLook
{
    public static readonly Color Panel = Color.FromBytes(28, 34, 52);
    public static readonly Color Entry = Color.FromBytes(255, 138, 40);
    public static readonly Color EntryHover = Color.FromBytes(255, 170, 80);
    /// <summary>The volume bar's empty part: light, so the dark label reads over it as over the orange fill.</summary>
    public static readonly Color BarBack = Color.FromBytes(200, 206, 220);
    public static readonly Color Title = Color.FromBytes(255, 255, 255);
    // Ink on the orange entries reads at over 6:1; white on orange would not reach 3:1.
    public static readonly Color EntryText = Color.FromBytes(33, 37, 52);

    /// <summary>The colours an entry's label may lie on: the volume bar's label spans its fill and its empty part.</summary>
    public static IEnumerable<Color> Behind(PauseEntry e, PauseSettings s, bool hover)
    {
        var fill = hover ? EntryHover : Entry;
        if (e.Action != PauseAction.Volume)
        {
            yield return fill;
            yield break;
        }
        if (s.Volume < 1f) yield return BarBack;
        if (s.Volume > 0f) yield return fill;
    }
}
