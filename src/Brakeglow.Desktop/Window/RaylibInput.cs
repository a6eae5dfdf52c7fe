using Raylib_cs;

namespace Brakeglow.Desktop.Window;

/// <summary>The left mouse button as the primary pointer, and the keys the game reads.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    {
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
        (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N), (Key.P, KeyboardKey.P),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
    };

    private readonly List<Key> down = new();
    private bool wentDown, wentUp;

    /// <summary>
    /// Keeps the edges raylib saw at its last input poll (every present polls) until the next game frame
    /// reads them: a window that shows two pictures per game frame would otherwise lose a press or a lift
    /// that came between them. The host calls it after every present.
    /// </summary>
    public void Latch()
    {
        wentDown |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        wentUp |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        foreach (var (key, rl) in Keys) if (Raylib.IsKeyPressed(rl) && !down.Contains(key)) down.Add(key);
    }

    public InputFrame Poll(Runtime runtime)
    {
        var frame = new InputFrame
        {
            Held = Raylib.IsMouseButtonDown(MouseButton.Left),
            WentDown = wentDown,
            WentUp = wentUp,
            Position = Raylib.GetMousePosition(),
            KeysDown = down.Count > 0 ? down.ToArray() : null,
        };
        wentDown = wentUp = false;
        down.Clear();
        return frame;
    }
}
