/*
 * Passes level starts, wins and losses on to an optional AnalyticsClient. Awake looks the client
 * up once and Start subscribes to it; without one, the Send methods do nothing.
 */
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Services;
using Brakeglow.Game.Core;

namespace Brakeglow.Game.Data;

/// <summary>Turns the level flow's start, win and loss into analytics events (bonus levels as custom events).</summary>
public sealed class AnalyticsManager : Behaviour
{
    /// <summary>The running game's most recently created reporter.</summary>
    public static AnalyticsManager? instance
    {
        // Held in the current GameState rather than a static field, so the reference belongs to
        // that game state.
        get => GameState.Current.analyticsManager;
        set => GameState.Current.analyticsManager = value;
    }

    private AnalyticsClient? client;
    private bool listening;

    protected override void Awake()
    {
        instance = this;
        client = World.Optional<AnalyticsClient>();
    }

    protected override void Start()
    {
        // The flag pairs this with OnDisable: OnOpen is attached at most once at a time and
        // detached only if attached.
        if (client == null || listening) return;
        client.Opened += OnOpen;
        listening = true;
    }

    protected override void OnDisable()
    {
        if (client == null || !listening) return;
        client.Opened -= OnOpen;
        listening = false;
    }

    public void SendPlayerStartsPlayLevel(int level) => client?.LevelStarted(level);
    public void SendPlayerCompletesLevel(int level) => client?.LevelCompleted(level);
    public void SendPlayerFailsLevel(int level) => client?.LevelFailed(level);
    /// <summary>
    /// Bonus level 3 goes out as "bonus_level_started" with 3, separate from the LevelStarted call
    /// of normal levels.
    /// </summary>
    public void SendPlayerStartsPlayBonusLevel(int level) => client?.CustomEvent("bonus_level_started", level);
    public void SendPlayerCompletesBonusLevel(int level) => client?.CustomEvent("bonus_level_completed", level);
    public void SendPlayerFailsBonusLevel(int level) => client?.CustomEvent("bonus_level_failed", level);

    public void OnOpen(bool gdprRequired) { }
}
