using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Replay;

/// <summary>
/// What <c>--record FILE</c> writes and <c>--replay FILE</c> plays back: the seed, the options that shape
/// the run and, per frame, its duration and the pointer and keys as the game saw them. Equal frames in a
/// row are stored once with a count, so a held pointer costs one row until something changes.
/// </summary>
public sealed class InputRecording
{
    public const int CurrentVersion = 1;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public int Version { get; set; } = CurrentVersion;
    public int Seed { get; set; }
    public string? Scene { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public int? Levels { get; set; }
    public int? Fps { get; set; }
    public string? Autoplay { get; set; }
    public string? RemoteConfig { get; set; }

    /// <summary>The run had the development keys on (<c>--dev</c>): Space ended levels instead of driving.</summary>
    public bool Dev { get; set; }

    /// <summary>The run ended with the app quitting (the store saved), not at a stop condition.</summary>
    public bool Quit { get; set; }

    /// <summary>Flags of a drive control (a drive key or pad button): held, went down, went up.</summary>
    public const int DriveHeldFlag = 1 << 20, DriveDownFlag = 1 << 21, DriveUpFlag = 1 << 22;

    /// <summary>The flags a player's own input sets: the pointer's and the drive controls' (not the keys).</summary>
    public const int PlayerFlags = 7 | DriveHeldFlag | DriveDownFlag | DriveUpFlag;

    /// <summary>Runs of equal frames: count, seconds, flags (1 held, 2 down, 4 up, 8 << key index, the drive flags), x, y.</summary>
    public List<float[]> Runs { get; set; } = new();

    /// <summary>
    /// Hub events a built-in pilot raised itself while it was polled (a stand-in for controls a level does
    /// not have yet, such as a start button), by frame number; the replay raises them at the same point.
    /// </summary>
    public List<RecordedRaise> Raises { get; set; } = new();

    /// <summary>
    /// The screen size, in pixels, from a frame on: <c>[frame, width, height]</c>, frames counted from 0 and in
    /// order. The pointer's positions mean what they did only at the size they were taken at (the window may
    /// be resized or fullscreen); a recording without entries ran at the headless 1280×720.
    /// </summary>
    public List<int[]> Screens { get; set; } = new();

    /// <summary>
    /// With a game service, the clock's frame count of the frame in which the game applied the service's
    /// remote values (the opening scene waits for them, so this depends on the network); null without one.
    /// A replay hands the values over at the same frame.
    /// </summary>
    public long? RemoteFrame { get; set; }

    /// <summary>Frames added by <see cref="Add"/> in this process.</summary>
    private long added;

    /// <summary>Frames added by <see cref="Add"/> in this process (not those read from a file).</summary>
    [JsonIgnore]
    public long FramesAdded => added;

    /// <summary>Notes the screen size that the frame about to be added runs at, when it differs from the last one noted.</summary>
    public void NoteScreen(int width, int height)
    {
        if (Screens.Count > 0 && Screens[^1][1] == width && Screens[^1][2] == height) return;
        Screens.Add(new[] { (int)Math.Min(added, int.MaxValue), width, height });
    }

    /// <summary>The slots whose raises by a pilot are recorded.</summary>
    public static IEnumerable<EventSlot> RecordedSlots => new[]
    {
        EventManager.startGame, EventManager.winGame, EventManager.loseGame,
        EventManager.showWinPanel, EventManager.showFailPanel,
    };

    [JsonIgnore]
    public long FrameCount => Runs.Sum(r => (long)r[0]);

    /// <summary>Why the recording is longer than a replay plays (<paramref name="maxFrames"/>, the score check's cap); null when it is not.</summary>
    public string? TooLongFor(long maxFrames) =>
        FrameCount > maxFrames ? $"runs: {FrameCount} frames, more than the {maxFrames} a replay plays" : null;

    /// <summary>Appends one frame of <paramref name="seconds"/> with the input as <paramref name="input"/> holds it now.</summary>
    public void Add(float seconds, InputState input)
    {
        added++;
        var frame = input.Current;
        int flags = (input.PointerHeld ? 1 : 0) | (input.PointerDown ? 2 : 0) | (input.PointerUp ? 4 : 0)
                    | (frame.DriveHeld ? DriveHeldFlag : 0) | (frame.DriveWentDown ? DriveDownFlag : 0) | (frame.DriveWentUp ? DriveUpFlag : 0);
        for (int i = 0; i < AllKeys.Length; i++)
            if (input.GetKeyDown(AllKeys[i])) flags |= 8 << i;
        var p = input.PointerPosition;
        if (Runs.Count > 0)
        {
            var last = Runs[^1];
            if (last[1] == seconds && (int)last[2] == flags && last[3] == p.X && last[4] == p.Y) { last[0]++; return; }
        }
        Runs.Add(new[] { 1f, seconds, flags, p.X, p.Y });
    }

    public string ToJson() => JsonSerializer.Serialize(this, GameJson.Camel.Info<InputRecording>());

    /// <summary>A copy of the recording as it stands, which later frames do not change.</summary>
    public InputRecording Snapshot()
    {
        var copy = (InputRecording)MemberwiseClone();
        copy.Runs = Runs.Select(r => (float[])r.Clone()).ToList();
        copy.Raises = Raises.ToList();
        copy.Screens = Screens.Select(e => (int[])e.Clone()).ToList();
        return copy;
    }

    /// <summary>The recording in <paramref name="path"/>, or an error saying why it cannot be played.</summary>
    public static (InputRecording? Recording, string? Error) Load(string path)
    {
        string text;
        try { text = FileDataDirectory.ReadBounded(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return (null, e.Message);
        }
        return Parse(text);
    }

    /// <summary>The recording in <paramref name="json"/>, or an error saying why it cannot be played.</summary>
    public static (InputRecording? Recording, string? Error) Parse(string json)
    {
        try
        {
            var r = JsonSerializer.Deserialize(json, GameJson.Camel.Info<InputRecording>());
            if (r == null) return (null, "empty recording");
            return Check(r) is { } problem ? (null, problem) : (r, null);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>The largest recording read, in bytes (an hour at 30 frames a second that changes every frame is well below it).</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>The longest frame a recording may hold, in seconds.</summary>
    public const float MaxFrameSeconds = 1f;

    /// <summary>What makes a parsed recording unplayable, naming the field; null when it can be played.</summary>
    public static string? ProblemOf(InputRecording r) => Check(r);

    private static string? Check(InputRecording r)
    {
        if (r.Version != CurrentVersion) return $"version: {r.Version}, expected {CurrentVersion}";
        if (r.Scene != null && GameScenes.FindLevel(r.Scene) == null) return $"scene: no such level scene '{r.Scene}'";
        if (r.Frames is < 1) return $"frames: {r.Frames} is below 1";
        if (r.Levels is < 1) return $"levels: {r.Levels} is below 1";
        if (r.Seconds is double sec && !(double.IsFinite(sec) && sec > 0)) return $"seconds: {sec} is not a number above 0";
        if (r.Fps is < 1 or > 1000) return $"fps: {r.Fps} is not from 1 to 1000";
        if (r.Runs == null) return "runs: missing frame rows";
        for (int i = 0; i < r.Runs.Count; i++)
        {
            var run = r.Runs[i];
            if (run == null || run.Length != 5) return $"runs[{i}]: expected [count, seconds, flags, x, y]";
            if (!(run[0] >= 1 && run[0] <= int.MaxValue && run[0] == MathF.Floor(run[0]))) return $"runs[{i}][0]: the count {run[0]} is not a whole number of at least 1";
            if (!(run[1] >= 0 && run[1] <= MaxFrameSeconds)) return $"runs[{i}][1]: the frame length {run[1]} is not from 0 to {MaxFrameSeconds} s";
            if (!(run[2] >= 0 && run[2] < 1 << 24 && run[2] == MathF.Floor(run[2]))) return $"runs[{i}][2]: the flags {run[2]} are not a whole number from 0";
            if (!float.IsFinite(run[3]) || !float.IsFinite(run[4])) return $"runs[{i}]: the pointer position is not finite";
        }
        if (r.RemoteFrame is < 0) return $"remoteFrame: {r.RemoteFrame} is below 0";
        r.Screens ??= new();
        for (int i = 0; i < r.Screens.Count; i++)
        {
            var e = r.Screens[i];
            if (e == null || e.Length != 3) return $"screens[{i}]: expected [frame, width, height]";
            if (e[0] < 0 || (i > 0 && e[0] < r.Screens[i - 1][0])) return $"screens[{i}][0]: the frame {e[0]} is below 0 or before the one above";
            if (e[1] is < 1 or > 16384 || e[2] is < 1 or > 16384) return $"screens[{i}]: the size {e[1]}x{e[2]} is not from 1 to 16384";
        }
        if (r.Raises == null) return "raises: missing";
        for (int i = 0; i < r.Raises.Count; i++)
        {
            var raise = r.Raises[i];
            if (raise == null) return $"raises[{i}]: missing";
            if (raise.Frame < 0) return $"raises[{i}].frame: {raise.Frame} is below 0";
            if (!RecordedSlots.Any(slot => slot.Name == raise.Slot)) return $"raises[{i}].slot: '{raise.Slot}' is not a recorded event";
        }
        return null;
    }

    /// <summary>Feeds the recorded frames back, one a frame.</summary>
    public sealed class Player(InputRecording recording) : IInputSource
    {
        private int run;
        private int inRun;
        private int raise;
        private int screen;
        private long polled;

        /// <summary>The duration of the next frame, or null when every frame has been played.</summary>
        public float? NextSeconds => run < recording.Runs.Count ? recording.Runs[run][1] : null;

        public InputFrame Poll(Runtime runtime)
        {
            if (run >= recording.Runs.Count) return default;
            var raises = recording.Raises;
            for (; raise < raises.Count && raises[raise].Frame <= runtime.Clock.FrameCount; raise++)
                if (raises[raise].Frame == runtime.Clock.FrameCount)
                    RecordedSlots.FirstOrDefault(s => s.Name == raises[raise].Slot)?.Raise();
            var screens = recording.Screens;
            for (; screen < screens.Count && screens[screen][0] <= polled; screen++)
            {
                runtime.Rendering.ScreenWidth = screens[screen][1];
                runtime.Rendering.ScreenHeight = screens[screen][2];
            }
            polled++;
            var r = recording.Runs[run];
            if (++inRun >= (int)r[0]) { run++; inRun = 0; }
            int flags = (int)r[2];
            List<Key>? keys = null;
            for (int i = 0; i < AllKeys.Length; i++)
                if ((flags & (8 << i)) != 0) (keys ??= new()).Add(AllKeys[i]);
            return new InputFrame
            {
                Held = (flags & 1) != 0, WentDown = (flags & 2) != 0, WentUp = (flags & 4) != 0,
                Position = new Vector2(r[3], r[4]), KeysDown = keys?.ToArray(),
                DriveHeld = (flags & DriveHeldFlag) != 0, DriveWentDown = (flags & DriveDownFlag) != 0, DriveWentUp = (flags & DriveUpFlag) != 0,
            };
        }
    }
}

/// <summary>A hub event a pilot raised during the input poll of frame <see cref="Frame"/>.</summary>
public sealed record RecordedRaise(long Frame, string Slot);

/// <summary>Passes a pilot's input through and notes the hub events it raises while polled.</summary>
public sealed class RecordingSource : IInputSource, IDisposable
{
    private readonly IInputSource inner;
    private readonly InputRecording recording;
    private readonly List<(EventSlot Slot, Action Handler)> handlers = new();
    private Runtime? polling;

    public RecordingSource(IInputSource inner, InputRecording recording)
    {
        this.inner = inner;
        this.recording = recording;
        foreach (var slot in InputRecording.RecordedSlots)
        {
            Action h = () => { if (polling != null) recording.Raises.Add(new RecordedRaise(polling.Clock.FrameCount, slot.Name)); };
            slot.Subscribe(h);
            handlers.Add((slot, h));
        }
    }

    public IInputSource Inner => inner;

    public InputFrame Poll(Runtime runtime)
    {
        polling = runtime;
        try { return inner.Poll(runtime); }
        finally { polling = null; }
    }

    public void Dispose()
    {
        foreach (var (slot, h) in handlers) slot.Remove(h);
        handlers.Clear();
    }
}
