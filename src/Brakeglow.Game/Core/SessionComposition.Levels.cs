using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;
using Brakeglow.Game.Truck;

namespace Brakeglow.Game.Core;

/// <summary>The level tracking: one <see cref="LevelRecord"/> per level scene, ended when the next scene loads.</summary>
public sealed partial class SessionComposition
{
    private readonly List<string> scenes = new();
    private readonly List<LevelRecord> levels = new();
    private double levelStartTime;
    private int levelStartExceptions;

    /// <summary>Every scene the session loaded, in order.</summary>
    public IReadOnlyList<string> Scenes => scenes;

    /// <summary>Level scenes that have ended (been replaced by another load), in order.</summary>
    public IReadOnlyList<LevelRecord> EndedLevels => levels;

    /// <summary>The level scene now open, or null in the opening scene.</summary>
    public LevelRecord? CurrentLevel { get; private set; }

    /// <summary>The game clock's unscaled time at the last scene load.</summary>
    public double SceneLoadedAt { get; private set; }

    /// <summary>Raised when a level scene has ended, with its record.</summary>
    public event Action<LevelRecord>? LevelEnded;

    /// <summary>Marks the outcome of the level now open ("won", "failed"); the win and fail events set it too.</summary>
    public void SetLevelOutcome(string outcome)
    {
        if (CurrentLevel != null) CurrentLevel.Outcome = outcome;
    }

    /// <summary>The level scene now open with its end figures as of now (for a report made before it ended); null in the opening scene.</summary>
    public LevelRecord? CurrentLevelSoFar()
    {
        if (CurrentLevel != null) FillEnd(CurrentLevel);
        return CurrentLevel;
    }

    /// <summary>Handlers subscribed on every slot of the event hub: a destroyed object that left one behind shows here.</summary>
    public int HubHandlerCount() => EventManager.All.Sum(slot => slot.CountIn(Runtime));

    private void Track()
    {
        EventManager.winGame.Subscribe(OnWin);
        EventManager.loseGame.Subscribe(OnLose);
        if (Figures)
        {
            EventManager.showWinPanel.Subscribe(OnWinPanel);
            EventManager.showFailPanel.Subscribe(OnFailPanel);
            EventManager.startGame.Subscribe(SampleCargo);
        }
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void Untrack()
    {
        EventManager.winGame.Remove(OnWin);
        EventManager.loseGame.Remove(OnLose);
        if (Figures)
        {
            EventManager.showWinPanel.Remove(OnWinPanel);
            EventManager.showFailPanel.Remove(OnFailPanel);
            EventManager.startGame.Remove(SampleCargo);
        }
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnWin()
    {
        SampleCargo();
        if (CurrentLevel != null) CurrentLevel.WinRaised = true;
        SetLevelOutcome("won");
    }

    private void OnLose()
    {
        SampleCargo();
        SetLevelOutcome("failed");
    }

    // The first end panel of a level decides its outcome until the panel's own button confirms it.
    private void OnWinPanel()
    {
        SampleCargo();
        MarkPanel();
        if (CurrentLevel is { Outcome: "unfinished" }) SetLevelOutcome("won");
    }

    private void OnFailPanel()
    {
        SampleCargo();
        MarkPanel();
        if (CurrentLevel is not { Outcome: "unfinished" }) return;
        SetLevelOutcome("failed");
        CurrentLevel.Extra["failReason"] = FailReason();
        var failure = RunFailure.Of(Runtime);
        CurrentLevel.Extra["failCause"] = failure.CauseName;
        CurrentLevel.Extra["lastHit"] = failure.LastHit;
    }

    private void MarkPanel()
    {
        if (CurrentLevel is { PanelSeconds: null } level) level.PanelSeconds = Math.Round(Runtime.Clock.UnscaledTime - levelStartTime, 4);
    }

    // Which of the fail paths raised the panel: the stuck check, the cargo running out, or a fail trigger.
    private string FailReason()
    {
        var truck = Runtime.FindObjectOfType<TruckController>();
        string where = truck?.truckRigidBody is { } rb ? $" at ({rb.Position.X:0},{rb.Position.Y:0.0},{rb.Position.Z:0}) {rb.Velocity.Length() * 3.6f:0} km/h t={Runtime.Clock.Time:0.0}" : "";
        if (truck?.lockStuck == true) return "stuck" + where;
        var fountain = Runtime.FindObjectOfType<Fountain>();
        if (fountain is { counter: > 0, total: <= 0 }) return "items lost" + where;
        return "fail trigger" + where;
    }

    // The level's load as the fountain and the cargo count it; read while the scene is still up.
    private void SampleCargo()
    {
        if (!Figures || CurrentLevel == null) return;
        var figures = CargoFigures.Read(Runtime);
        CurrentLevel.ItemsLoaded = Math.Max(CurrentLevel.ItemsLoaded ?? 0, figures.ItemsLoaded);
        CurrentLevel.ItemsDelivered = Math.Max(CurrentLevel.ItemsDelivered ?? 0, figures.ItemsDelivered);
    }

    private void TrackSpeed()
    {
        if (CurrentLevel == null || !EventManager.truckSpeed.HasSubscribers) return;
        double kmh = Math.Round(EventManager.truckSpeed.Ask(), 2);
        if (kmh > (CurrentLevel.MaxKmh ?? 0)) CurrentLevel.MaxKmh = kmh;
        else CurrentLevel.MaxKmh ??= kmh;
    }

    private void OnSceneLoaded(Scene scene)
    {
        scenes.Add(scene.Name);
        SceneLoadedAt = Runtime.Clock.UnscaledTime;
        EndCurrentLevel();
        var info = GameScenes.FindLevel(scene.Name);
        if (info == null) return;
        var gameplay = Store()?.GetGameplayData();
        CurrentLevel = new LevelRecord
        {
            Scene = scene.Name,
            IsDevelopment = info.IsDevelopment,
            LevelText = gameplay == null ? 0 : info.IsBonus ? gameplay.bonusLevelTextValue - 1 : gameplay.levelTextValue,
            MoneyBefore = gameplay?.totalMoney,
        };
        if (Figures)
        {
            CurrentLevel.LiveObjects = Runtime.CountSceneObjects();
            CurrentLevel.KeptObjects = Runtime.PersistentScene.CountObjects();
            CurrentLevel.HubHandlers = HubHandlerCount();
            if (MemorySampleEvery > 0 && (levels.Count + 1) % MemorySampleEvery == 0)
                CurrentLevel.ManagedMB = Math.Round(GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0), 2);
        }
        levelStartTime = Runtime.Clock.UnscaledTime;
        levelStartExceptions = Runtime.ExceptionCount;
    }

    private void EndCurrentLevel()
    {
        var level = CurrentLevel;
        if (level == null) return;
        CurrentLevel = null;
        FillEnd(level);
        levels.Add(level);
        LevelEnded?.Invoke(level);
    }

    private void FillEnd(LevelRecord level)
    {
        level.Seconds = Math.Round(Runtime.Clock.UnscaledTime - levelStartTime, 4);
        level.MoneyAfter = Store()?.GetGameplayData().totalMoney ?? level.MoneyAfter;
        level.Exceptions = Runtime.ExceptionCount - levelStartExceptions;
    }

    // The live store, without making one when the run has none.
    private Database? Store() => Runtime.FindObjectOfType<Database>();
}
