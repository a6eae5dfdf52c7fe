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

    /// <summary>
    /// A drive control other than the pointer (a key or a pad button the host maps to the throttle) is down
    /// at the end of the frame, went down, or went up during it. The UI never sees these: they reach only
    /// the throttle (<see cref="InputState.ThrottleHeld"/>).
    /// </summary>
    public bool DriveHeld, DriveWentDown, DriveWentUp;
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

    /// <summary>The throttle: the pointer or a drive control is held. What the truck drives by; the UI reads the pointer alone.</summary>
    public bool ThrottleHeld { get; private set; }
    /// <summary>The throttle went from released to held during the frame (a tap both goes down and up).</summary>
    public bool ThrottleDown { get; private set; }
    /// <summary>The throttle went from held to released during the frame.</summary>
    public bool ThrottleUp { get; private set; }

    /// <summary>A drive control (not the pointer) is held.</summary>
    public bool DriveHeld { get; private set; }

    /// <summary>The frame as sampled (for recorders).</summary>
    public InputFrame Current { get; private set; }

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Queues a press for the next frame (tests and pilots without a source).</summary>
    public void Press(Vector2? at = null) { pressQueued = true; heldQueued = true; positionQueued = at ?? positionQueued; }

    /// <summary>Queues a release for the next frame.</summary>
    public void Release() { releaseQueued = true; heldQueued = false; }

    /// <summary>Holds (true) or lets go of (false) a drive control from the next frame on, as a drive key would.</summary>
    public void HoldDrive(bool held) => driveQueued = held;

    private bool driveQueued;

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
                DriveHeld = driveQueued,
                DriveWentDown = driveQueued && !DriveHeld,
                DriveWentUp = !driveQueued && DriveHeld,
            };
        }
        Apply(f);
        pressQueued = releaseQueued = false;
    }

    /// <summary>Makes <paramref name="f"/> the current frame's input.</summary>
    public void Apply(InputFrame f)
    {
        bool pointerBefore = PointerHeld, driveBefore = DriveHeld;
        if (!driveBefore && !f.DriveHeld && !f.DriveWentDown && !f.DriveWentUp)
        {
            // The pointer alone: the throttle is the pointer, edge for edge.
            ThrottleHeld = f.Held;
            ThrottleDown = f.WentDown;
            ThrottleUp = f.WentUp;
        }
        else
        {
            bool before = pointerBefore || driveBefore, now = f.Held || f.DriveHeld;
            ThrottleHeld = now;
            ThrottleDown = !before && (now || f.WentDown || f.DriveWentDown);
            ThrottleUp = !now && (before || f.WentUp || f.DriveWentUp);
        }
        DriveHeld = f.DriveHeld;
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
