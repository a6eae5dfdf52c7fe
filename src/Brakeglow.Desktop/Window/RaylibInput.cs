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

    public InputFrame Poll(Runtime runtime)
    {
        down.Clear();
        foreach (var (key, rl) in Keys) if (Raylib.IsKeyPressed(rl)) down.Add(key);
        return new InputFrame
        {
            Held = Raylib.IsMouseButtonDown(MouseButton.Left),
            WentDown = Raylib.IsMouseButtonPressed(MouseButton.Left),
            WentUp = Raylib.IsMouseButtonReleased(MouseButton.Left),
            Position = Raylib.GetMousePosition(),
            KeysDown = down.Count > 0 ? down.ToArray() : null,
        };
    }
}
