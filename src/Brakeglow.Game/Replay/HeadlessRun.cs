using Brakeglow.Engine;
using Brakeglow.Engine.Input;
using Brakeglow.Engine.Services;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Replay;

/// <summary>
/// The game headless in memory, as a replay needs it: a runtime with the given seed, starting records and
/// remote values, one physics thread, nothing written outside, and the level scenes it leaves in order.
/// It keeps a hub and single instances of its own, so it may run beside another game in the process.
/// </summary>
public sealed class HeadlessRun : IDisposable
{
    /// <summary>Held while a run is built or stepped, so that replays take their turn (each is CPU-bound on one thread).</summary>
    public static readonly object Gate = new();

    private static readonly DateTime Epoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly SessionComposition session;
    private bool disposed;

    private readonly Action? releaseRemote;
    private readonly long? remoteFrame;

    /// <param name="remoteFrame">
    /// When the recorded game had a service: the clock's frame count at which it applied its remote values.
    /// The run then waits for them as that game did and gets them in that frame.
    /// </param>
    public HeadlessRun(int seed, string? startingRecords, string? remoteValues, string? scene, IInputSource input, long? remoteFrame = null)
    {
        Runtime = new Runtime(seed) { StrictExceptions = false };
        if (startingRecords != null) Files.Files[Database.FileName] = startingRecords;
        var remote = new RemoteConfigClient();
        if (remoteValues != null) remote.TryLoad(remoteValues, out _);
        session = new SessionComposition(Runtime, new GameSetup { Data = Files, UtcNow = () => Epoch, RecordAnalytics = false, Remote = remote, OpeningLevel = scene });
        if (remoteFrame != null)
        {
            Runtime.SetService(RemoteConfigFetch.Held(remote, out var release));
            releaseRemote = release;
            this.remoteFrame = remoteFrame;
        }
        Runtime.Input.Source = input;
        session.Open();
    }

    public Runtime Runtime { get; }

    /// <summary>The data directory in memory (Database.txt as the run leaves it).</summary>
    public MemoryDataDirectory Files { get; } = new();

    /// <summary>Level scenes the run has left, with whether each was won and the money then.</summary>
    public IReadOnlyList<ScoreVerifier.EndedLevel> Levels =>
        session.EndedLevels.Where(l => !l.IsDevelopment).Select(l => new ScoreVerifier.EndedLevel(l.Scene, l.WinRaised, l.MoneyAfter ?? 0)).ToList();

    /// <summary>The money the records hold now, or null before the store exists.</summary>
    public int? Money => Runtime.FindObjectOfType<Database>()?.GetGameplayData().totalMoney;

    public void Frame(float seconds)
    {
        // The frame about to run is number FrameCount + 1; the recorded game's answer was there by then.
        if (releaseRemote != null && Runtime.Clock.FrameCount + 1 >= remoteFrame) releaseRemote();
        session.Frame(seconds);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        session.Dispose();
    }
}
