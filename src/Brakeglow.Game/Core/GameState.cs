using Brakeglow.Engine;
using Brakeglow.Game.Audio;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Core;

/// <summary>
/// What the game keeps per running runtime behind its static names: the hub's handler lists and the
/// single instances (<see cref="Database.Instance"/>, <see cref="RemoteManager.Instance"/>,
/// <see cref="AnalyticsManager.instance"/>, <see cref="AudioManager.instance"/>). Two runtimes in one
/// process never see each other's; it ends with its runtime. With no runtime current, one process-wide
/// state serves.
/// </summary>
internal sealed class GameState
{
    private static readonly RuntimeLocal<GameState> local = new(() => new GameState());

    private object?[] handlers = new object?[72];

    public Database? database;
    public RemoteManager? remoteManager;
    public AnalyticsManager? analyticsManager;
    public AudioManager? audioManager;

    /// <summary>How long the save notice has shown this run (it shows once, for a few seconds).</summary>
    public float saveNoticeSeconds;

    /// <summary>The current runtime's state, or the process-wide one.</summary>
    public static GameState Current => local.Value;

    public static GameState For(Runtime runtime) => local.For(runtime);

    public TDelegate[]? Handlers<TDelegate>(int slot) where TDelegate : Delegate =>
        slot < handlers.Length ? (TDelegate[]?)handlers[slot] : null;

    public void SetHandlers<TDelegate>(int slot, TDelegate[] list) where TDelegate : Delegate
    {
        if (slot >= handlers.Length) Array.Resize(ref handlers, Math.Max(slot + 1, handlers.Length * 2));
        handlers[slot] = list;
    }
}
