using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Raylib_cs;

namespace Brakeglow.Desktop.Window;

/// <summary>
/// The left mouse button as the primary pointer, the keys the game reads, and the drive controls:
/// Space (unless it is the development win key), Up, and on the first gamepad its A button or right
/// trigger. The drive controls reach only the throttle, never the UI.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    {
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
        (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N), (Key.P, KeyboardKey.P),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
    };

    private readonly List<Key> down = new();
    private bool driveHeld, pointerHeld, wentDown, wentUp, menuHold;

    /// <summary>Space drives; false in a development run, where Space is the win key.</summary>
    public bool SpaceDrives { get; init; } = true;

    /// <summary>
    /// Keeps the edges raylib saw at its last input poll (every picture polls) until the next game frame
    /// reads them: a window that shows two pictures per game frame would otherwise lose a press or a lift
    /// that came between them. The host calls it after every picture; <paramref name="forGame"/> is false
    /// while the pause menu takes the mouse: its clicks are the menu's (a click on RESUME must not press
    /// what lies under it), and a button held down then stays the menu's until it is let go.
    /// </summary>
    public void Latch(bool forGame = true)
    {
        if (!forGame)
        {
            wentDown = wentUp = false;
            menuHold |= Raylib.IsMouseButtonDown(MouseButton.Left);
            return;
        }
        wentDown |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        wentUp |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        foreach (var (key, rl) in Keys) if (Raylib.IsKeyPressed(rl) && !down.Contains(key)) down.Add(key);
    }

    public InputFrame Poll(Runtime runtime)
    {
        bool drive = DriveControlHeld();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (menuHold)
        {
            // The press the menu took is nobody's in the game: not held, and its lift is no edge.
            if (held) held = false;
            else menuHold = wentUp = false;
        }
        // A change of the button between two polls is an edge even when raylib saw it while the game was
        // not polling (the pause menu was open): a finger lifted meanwhile still lifts the throttle. The
        // edges raylib saw come from the pictures' latches only, so two game frames in a row see one once.
        var frame = new InputFrame
        {
            Held = held,
            WentDown = wentDown || (held && !pointerHeld),
            WentUp = wentUp || (!held && pointerHeld),
            Position = Raylib.GetMousePosition(),
            KeysDown = down.Count > 0 ? down.ToArray() : null,
            DriveHeld = drive,
            DriveWentDown = drive && !driveHeld,
            DriveWentUp = !drive && driveHeld,
        };
        driveHeld = drive;
        pointerHeld = held;
        wentDown = wentUp = false;
        down.Clear();
        return frame;
    }

    private bool DriveControlHeld()
    {
        if (SpaceDrives && Raylib.IsKeyDown(KeyboardKey.Space)) return true;
        if (Raylib.IsKeyDown(KeyboardKey.Up)) return true;
        if (!Raylib.IsGamepadAvailable(0)) return false;
        return Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)
               || Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger2)
               || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.5f;
    }
}
