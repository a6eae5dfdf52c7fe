using System.Numerics;
using Brakeglow.Desktop.Rendering;
using Brakeglow.Engine;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.UI;
using Brakeglow.Game.Data;
using Brakeglow.Game.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Brakeglow.Desktop.Window;

/// <summary>
/// What a desktop player expects of the window besides the game: Escape's pause menu (the host runs no
/// game frames while it is open), F11 and Alt+Enter for fullscreen, and the window's size, position and
/// fullscreen state kept in <see cref="AppSettings"/>. Reads the keyboard and mouse itself, before the
/// game samples them, and draws the menu over the last game frame.
/// </summary>
internal sealed class WindowControls
{
    private static readonly Color Shade = new(10, 14, 28, 170);
    private static readonly Color PanelColor = RlConvert.ToRl(PauseLook.Panel.WithAlpha(245 / 255f));
    private static readonly Color EntryColor = RlConvert.ToRl(PauseLook.Entry);
    private static readonly Color EntryHover = RlConvert.ToRl(PauseLook.EntryHover);
    private static readonly Color BarBack = RlConvert.ToRl(PauseLook.BarBack);
    private static readonly Color TextColor = RlConvert.ToRl(PauseLook.Title);
    private static readonly Color EntryText = RlConvert.ToRl(PauseLook.EntryText);

    private readonly Runtime runtime;
    private readonly WindowOptions options;
    private readonly AppSettings? settings;
    private PauseAction pressed = PauseAction.None;
    private int windowedWidth, windowedHeight;

    public WindowControls(Runtime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        settings = options.Settings;
        windowedWidth = options.Width;
        windowedHeight = options.Height;
    }

    public PauseMenu Menu { get; } = new();

    /// <summary>Fullscreen now (borderless, the monitor's size).</summary>
    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The size the window opens at: the remembered one unless the command line fixed it.</summary>
    public static (int Width, int Height) OpeningSize(WindowOptions options) =>
        options.Settings is { windowWidth: int w, windowHeight: int h } && options.UseSavedPlacement ? (w, h) : (options.Width, options.Height);

    /// <summary>Right after the window opened: the remembered position and fullscreen state.</summary>
    public void ApplySavedPlacement()
    {
        (windowedWidth, windowedHeight) = OpeningSize(options);
        if (settings == null || !options.UseSavedPlacement) return;
        if (settings.windowX is int x && settings.windowY is int y) Raylib.SetWindowPosition(x, y);
        if (settings.fullscreen && !Fullscreen) ToggleFullscreen();
    }

    /// <summary>
    /// Once a frame before the game's frame: fullscreen keys, Escape and the menu's mouse. Returns true
    /// when the player chose to quit.
    /// </summary>
    public bool Update()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Menu.Escape();
        double now = Raylib.GetTime();
        Menu.Seen(now);
        if (!Menu.IsOpen)
        {
            pressed = PauseAction.None;
            return false;
        }

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var state = Switches();
        if (Menu.OnSettingsPage)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Left)) SetVolume(PauseMenu.VolumeAfter(PauseAction.VolumeDown, state.Volume, default, default));
            if (Raylib.IsKeyPressed(KeyboardKey.Right)) SetVolume(PauseMenu.VolumeAfter(PauseAction.VolumeUp, state.Volume, default, default));
        }
        var mouse = Raylib.GetMousePosition();
        // An entry acts when the button comes up over the entry it went down on, as a button does.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pressed = Menu.Takes(now) ? Menu.At(mouse, w, h, state) : PauseAction.None;
        if (!Raylib.IsMouseButtonReleased(MouseButton.Left)) return false;
        var action = Menu.At(mouse, w, h, state);
        bool same = action == pressed;
        pressed = PauseAction.None;
        return same && Act(action, mouse, w, h, state);
    }

    private bool Act(PauseAction action, Vector2 mouse, int w, int h, PauseSettings state)
    {
        switch (action)
        {
            case PauseAction.Quit:
                return true;
            case PauseAction.Sound:
                options.Switches?.ToggleSound();
                break;
            case PauseAction.Haptics:
                options.Switches?.ToggleHaptics();
                break;
            case PauseAction.Analytics:
                options.Switches?.ToggleAnalytics();
                break;
            case PauseAction.VolumeDown or PauseAction.VolumeUp or PauseAction.Volume:
                var bar = Menu.Entries(w, h, state).First(e => e.Action == PauseAction.Volume).Rect;
                SetVolume(PauseMenu.VolumeAfter(action, state.Volume, bar, mouse));
                break;
            case PauseAction.Fullscreen:
                ToggleFullscreen();
                break;
            default:
                Menu.Apply(action);
                break;
        }
        return false;
    }

    private void SetVolume(float volume)
    {
        runtime.Audio.MasterVolume = volume;
        if (settings != null) settings.masterVolume = runtime.Audio.MasterVolume;
        options.SettingsChanged?.Invoke();
    }

    private PauseSettings Switches()
    {
        var s = options.Switches;
        return new PauseSettings(s?.Sound ?? !runtime.Audio.Paused, s?.Haptics ?? false, runtime.Haptics.Present && s != null,
            runtime.Audio.MasterVolume, Fullscreen, s?.Analytics ?? false);
    }

    public void ToggleFullscreen()
    {
        if (!Fullscreen)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            RememberPosition();
        }
        Raylib.ToggleBorderlessWindowed();
        if (settings == null) return;
        settings.fullscreen = Fullscreen;
        options.SettingsChanged?.Invoke();
    }

    /// <summary>When the window closes: its windowed size and position and whether it was fullscreen.</summary>
    public void RememberPlacement()
    {
        if (settings == null || !options.UseSavedPlacement) return;
        settings.fullscreen = Fullscreen;
        if (!Fullscreen)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            RememberPosition();
        }
        settings.windowWidth = windowedWidth;
        settings.windowHeight = windowedHeight;
        settings.Clamp();
    }

    private void RememberPosition()
    {
        if (settings == null) return;
        var p = Raylib.GetWindowPosition();
        settings.windowX = (int)p.X;
        settings.windowY = (int)p.Y;
    }

    /// <summary>The menu over the frame drawn last, between BeginDrawing and EndDrawing.</summary>
    public void Draw(UiRenderer ui)
    {
        if (!Menu.IsOpen) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = PauseMenu.Scale(w, h);
        Raylib.DrawRectangle(0, 0, w, h, Shade);
        var state = Switches();
        var panel = Menu.Panel(w, h, state);
        Raylib.DrawRectangleRounded(ToRl(panel), 0.08f, 8, PanelColor);
        Text(ui, Menu.OnSettingsPage ? "SETTINGS" : "PAUSED", new Vector2(panel.X + panel.Width / 2, panel.Y + 70 * scale), 56 * scale, TextColor, shadow: true);
        var mouse = Raylib.GetMousePosition();
        foreach (var e in Menu.Entries(w, h, state))
        {
            var r = ToRl(e.Rect);
            bool hover = e.Rect.Contains(mouse);
            if (e.Action == PauseAction.Volume)
            {
                Raylib.DrawRectangleRounded(r, 0.4f, 8, BarBack);
                var fill = r with { Width = MathF.Max(r.Height * 0.5f, r.Width * state.Volume) };
                if (state.Volume > 0) Raylib.DrawRectangleRounded(fill, 0.4f, 8, hover ? EntryHover : EntryColor);
            }
            else Raylib.DrawRectangleRounded(r, 0.4f, 8, hover ? EntryHover : EntryColor);
            float px = e.Label.Length == 1 ? 56 : e.Action == PauseAction.Volume ? 30 : e.Label.Length > 16 ? 31 : 38;
            Text(ui, e.Label, e.Rect.Center, px * scale, EntryText, shadow: false);
        }
    }

    private static void Text(UiRenderer ui, string text, Vector2 centre, float px, Color color, bool shadow)
    {
        var font = ui.BoldFont(px);
        var size = Raylib.MeasureTextEx(font, text, px, 0);
        var at = new Vector2(MathF.Round(centre.X - size.X / 2), MathF.Round(centre.Y - size.Y / 2));
        if (shadow) Raylib.DrawTextEx(font, text, at + new Vector2(0, MathF.Max(1, px / 16)), px, 0, new Color(0, 0, 0, 140));
        Raylib.DrawTextEx(font, text, at, px, 0, color);
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}

/// <summary>The game's sound and haptics switches as the pause menu reaches them.</summary>
public interface IGameSwitches
{
    bool Sound { get; }
    bool Haptics { get; }
    /// <summary>Consent to send play statistics to the game service.</summary>
    bool Analytics { get; }
    void ToggleSound();
    void ToggleHaptics();
    void ToggleAnalytics();
}

/// <summary>The switches of the game's records, flipped through the UI controller of the scene on show so its pictures follow.</summary>
public sealed class GameSwitches(Runtime runtime) : IGameSwitches
{
    private Database? Store => runtime.FindObjectOfType<Database>();

    public bool Sound => Store?.GetSettingsData().soundEnabled ?? !runtime.Audio.Paused;
    public bool Haptics => Store?.GetSettingsData().hapticEnabled ?? false;

    public void ToggleSound()
    {
        if (runtime.FindObjectOfType<UIManager>() is { } ui && Store != null) ui.SwitchSound();
        else runtime.Audio.Paused = !runtime.Audio.Paused;
    }

    public void ToggleHaptics()
    {
        if (runtime.FindObjectOfType<UIManager>() is { } ui && Store != null) ui.SwitchHaptic();
    }

    public bool Analytics => runtime.Optional<AnalyticsClient>()?.Consent == true;

    public void ToggleAnalytics()
    {
        // Through the scene's UI when there is one, so the switch in its settings menu follows.
        if (runtime.FindObjectOfType<UIManager>() is { } ui) ui.SwitchAnalytics();
        else if (runtime.Optional<AnalyticsClient>() is { } client) client.Consent = !client.Consent;
    }
}
