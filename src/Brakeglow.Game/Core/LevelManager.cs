using Brakeglow.Engine.Input;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Storage;
using Brakeglow.Game.Data;
using Brakeglow.Game.Scenes;

namespace Brakeglow.Game.Core;

/// <summary>
/// Owns the scene sequence: turns the progress fields of <see cref="GameplayData"/> into a scene name,
/// advances and wraps the level counters, inserts a bonus level every <c>bonusLevelFrequency</c> levels,
/// saves and loads.
/// </summary>
public sealed class LevelManager : Behaviour
{
    /// <summary>Number of normal level scenes ("Level 1" to "Level " + levelCount).</summary>
    public int levelCount;

    private bool paying, ended;
    private int? moneyBefore;

    protected override void OnEnable()
    {
        EventManager.loadOpeningScene.Subscribe(LoadOpeningLevel);
        EventManager.loadNextScene.Subscribe(LoadNextLevel);
        EventManager.loadSameScene.Subscribe(LoadSameLevel);
        EventManager.loadBonusLevel.Subscribe(BonusLoadSameLevel);
        EventManager.finalStart.Subscribe(BeginPayment);
        EventManager.showWinPanel.Subscribe(WinPayment);
        EventManager.showFailPanel.Subscribe(CancelPayment);
    }

    protected override void OnDisable()
    {
        EventManager.loadOpeningScene.Remove(LoadOpeningLevel);
        EventManager.loadNextScene.Remove(LoadNextLevel);
        EventManager.loadSameScene.Remove(LoadSameLevel);
        EventManager.loadBonusLevel.Remove(BonusLoadSameLevel);
        EventManager.finalStart.Remove(BeginPayment);
        EventManager.showWinPanel.Remove(WinPayment);
        EventManager.showFailPanel.Remove(CancelPayment);
    }

    // A normal level's payment is journalled: before its first money (the final starts) and again, with the
    // whole payment, once it is won (the win panel opens). The first end panel decides, as on screen.
    // (A bonus level is never the stored level, so a stopped run never plays it again.)
    private void BeginPayment()
    {
        if (paying || ended || Storage() is not { } storage) return;
        paying = true;
        var gameplay = Database.Instance.GetGameplayData();
        moneyBefore = gameplay.totalMoney;
        PaymentJournal.Begin(storage, gameplay);
    }

    private void WinPayment()
    {
        if (ended || Storage() is not { } storage) return;
        ended = true;
        paying = true;
        var gameplay = Database.Instance.GetGameplayData();
        long inFlight = EventManager.getCargo.HasSubscribers ? EventManager.getCargo.Ask()?.MoneyInFlight ?? 0 : 0;
        PaymentJournal.Won(storage, gameplay, moneyBefore ?? gameplay.totalMoney, inFlight);
    }

    private void CancelPayment()
    {
        if (ended) return;
        ended = true;
        if (!paying || Storage() is not { } storage) return;
        paying = false;
        PaymentJournal.Cancel(storage);
    }

    private DataStorage? Storage() =>
        World.Scenes.ActiveScene is { } scene && GameScenes.FindLevel(scene.Name) is { IsBonus: false } ? World.Optional<DataStorage>() : null;

    protected override void Start()
    {
        // Our physics world always syncs transform changes and reuses its contact reports; only the rate is ours to set.
        Time.TargetFrameRate = 30;
    }

    protected override void Update()
    {
        if (DevelopmentKeys.On(World) && Input.GetKeyDown(Key.Space)) EventManager.showWinPanel.Raise();
    }

    private void LoadOpeningLevel()
    {
        var db = Database.Instance;
        var gameplay = db.GetGameplayData();
        // Above the count after an update that ships fewer levels; below 1 only from a hand-edited file.
        if (gameplay.levelValue > levelCount || gameplay.levelValue < 1)
        {
            gameplay.levelValue = 1;
            db.SetGameplayData(gameplay);
            db.SaveData();
        }
        var scene = World.Optional<OpeningLevelOverride>()?.SceneName ?? GameScenes.LevelName(gameplay.levelValue);
        World.Scenes.LoadScene(scene);
    }

    // A failed normal level plays again: the scene that failed, which is the stored level unless it was opened
    // by name. After a bonus level or a development scene the stored level follows.
    private void LoadSameLevel()
    {
        var active = World.Scenes.ActiveScene;
        if (active != null && GameScenes.FindLevel(active.Name) is { IsBonus: false, IsDevelopment: false }) World.Scenes.LoadScene(active.Name);
        else World.Scenes.LoadScene(GameScenes.LevelName(Database.Instance.GetGameplayData().levelValue));
    }

    private void BonusLoadSameLevel()
    {
        var active = World.Scenes.ActiveScene;
        if (active != null) World.Scenes.LoadScene(active.BuildIndex);
    }

    private void LoadNextLevel()
    {
        var db = Database.Instance;
        var gameplay = db.GetGameplayData();
        int won = gameplay.levelValue;
        gameplay.levelValue = won + 1;
        gameplay.levelTextValue += 1;

        // A frequency below 1 (a remote value can set 0) means no bonus levels.
        bool bonusFollows = gameplay.bonusLevelFrequency >= 1 && gameplay.bonusLevelCount >= 1 && won % gameplay.bonusLevelFrequency == 0;
        if (!bonusFollows)
        {
            if (gameplay.levelValue > levelCount) gameplay.levelValue = 1;
            db.SetGameplayData(gameplay);
            SaveAdvance(db);
            World.Scenes.LoadScene(GameScenes.LevelName(gameplay.levelValue));
            return;
        }

        if (gameplay.levelValue > levelCount)
        {
            gameplay.levelValue = 1;
            db.SetGameplayData(gameplay);
            db.SaveData();
        }
        // Out-of-range stored values wrap like the last bonus scene does.
        if (gameplay.bonusLevelValue >= gameplay.bonusLevelCount + 1 || gameplay.bonusLevelValue < 1
            || !World.Scenes.Exists(GameScenes.BonusLevelName(gameplay.bonusLevelValue)))
            gameplay.bonusLevelValue = 2;
        else
            gameplay.bonusLevelValue += 1;
        gameplay.bonusLevelTextValue += 1;
        db.SetGameplayData(gameplay);
        SaveAdvance(db);
        World.Scenes.LoadScene(GameScenes.BonusLevelName(gameplay.bonusLevelValue - 1));
    }

    // The advance is the win's last save point: the payment journal goes once it is on disk.
    private void SaveAdvance(Database db)
    {
        if (paying) db.SaveDataThenDelete(PaymentJournal.FileName);
        else db.SaveData();
        paying = false;
    }
}
