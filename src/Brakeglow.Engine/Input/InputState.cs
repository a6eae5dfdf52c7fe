using System.Numerics;

namespace Brakeglow.Engine.Input;

/// <summary>Keys the game reads.</summary>
public enum Key { Space, Escape, Enter, R, N, P, F1, F2 }

/// <summary>One frame of raw input as a host, a pilot or a test supplies it.</summary>
public struct InputFrame
{
    /// <summary>The primary pointer is down at the end of the frame.</summary>
    public bool Held;
    /// <summary>The pointer went down during the frame (may be true with Held false for a tap).</summary>
    public bool WentDown;
    /// <summary>The pointer went up during the frame.</summary>
    public bool WentUp;
    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 Position;
    /// <summary>Keys that went down during the frame.</summary>
    public Key[]? KeysDown;
}

/// <summary>Supplies one <see cref="InputFrame"/> per frame.</summary>
public interface IInputSource
{
    InputFrame Poll(Runtime runtime);
}

/// <summary>The primary pointer and keys as the game sees them during a frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> keysDown = new();
    private bool pressQueued, releaseQueued, heldQueued;
    private Vector2? positionQueued;

    /// <summary>Where frames come from; when null, only what <see cref="Press"/>/<see cref="Release"/> queued counts.</summary>
    public IInputSource? Source { get; set; }

    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The frame as sampled (for recorders).</summary>
    public InputFrame Current { get; private set; }

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Queues a press for the next frame (tests and pilots without a source).</summary>
    public void Press(Vector2? at = null) { pressQueued = true; heldQueued = true; positionQueued = at ?? positionQueued; }

    /// <summary>Queues a release for the next frame.</summary>
    public void Release() { releaseQueued = true; heldQueued = false; }

    /// <summary>Queues a key press for the next frame.</summary>
    public void QueueKey(Key key) => queuedKeys.Add(key);

    private readonly HashSet<Key> queuedKeys = new();

    internal void Sample(Runtime runtime)
    {
        InputFrame f;
        if (Source != null) f = Source.Poll(runtime);
        else
        {
            f = new InputFrame
            {
                Held = heldQueued,
                WentDown = pressQueued,
                WentUp = releaseQueued,
                Position = positionQueued ?? PointerPosition,
            };
        }
        Apply(f);
        pressQueued = releaseQueued = false;
    }

    /// <summary>Makes <paramref name="f"/> the current frame's input.</summary>
    public void Apply(InputFrame f)
    {
        PointerHeld = f.Held;
        PointerDown = f.WentDown;
        PointerUp = f.WentUp;
        PointerPosition = f.Position;
        keysDown.Clear();
        if (f.KeysDown != null) foreach (var k in f.KeysDown) keysDown.Add(k);
        foreach (var k in queuedKeys) keysDown.Add(k);
        queuedKeys.Clear();
        Current = f;
    }
}
