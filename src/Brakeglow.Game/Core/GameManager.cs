using System.Collections;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Core;

/// <summary>
/// Knows what kind of scene it sits in. In the opening scene it waits 2 s, loads GameData.txt and asks
/// for the stored level; in a level scene it reports the start, and on leaving the win or fail panel it
/// reports the outcome and asks for the next scene.
/// </summary>
public sealed class GameManager : Behaviour
{
    public sceneTypes gameType;

    /// <summary>The game data asset, loaded from GameData.txt in the opening scene.</summary>
    public GameData data = new();

    public bool isBonusLevel;

    protected override void OnEnable()
    {
        EventManager.checkingSceneType.Subscribe(ReturnSceneType);
        EventManager.winGame.Subscribe(WinGame);
        EventManager.loseGame.Subscribe(FailGame);
    }

    protected override void OnDisable()
    {
        EventManager.checkingSceneType.Remove(ReturnSceneType);
        EventManager.winGame.Remove(WinGame);
        EventManager.loseGame.Remove(FailGame);
    }

    protected override void Start()
    {
        if (gameType == sceneTypes.Level) StartGame();
        else if (gameType == sceneTypes.SplashScreen) StartCoroutine(OpeningRoutine());
    }

    private void StartGame()
    {
        var gameplay = Database.Instance.GetGameplayData();
        if (isBonusLevel) AnalyticsManager.instance?.SendPlayerStartsPlayBonusLevel(gameplay.bonusLevelTextValue - 1);
        else AnalyticsManager.instance?.SendPlayerStartsPlayLevel(gameplay.levelTextValue);
    }

    private IEnumerator OpeningRoutine()
    {
        yield return Wait.Seconds(2f);
        // With a game service the remote step may still wait for its answer (2 s at most); the first level needs its values.
        while (RemoteManager.Instance is { IsWaitingForService: true }) yield return null;
        SaveManager.LoadData(data, World.Optional<DataStorage>());
        EventManager.loadOpeningScene.Raise();
    }

    private bool ReturnSceneType() => gameType == sceneTypes.SplashScreen;

    private void WinGame()
    {
        var gameplay = Database.Instance.GetGameplayData();
        if (isBonusLevel)
        {
            AnalyticsManager.instance?.SendPlayerCompletesBonusLevel(gameplay.bonusLevelTextValue - 1);
            EventManager.loadSameScene.Raise();
        }
        else
        {
            AnalyticsManager.instance?.SendPlayerCompletesLevel(gameplay.levelTextValue);
            EventManager.loadNextScene.Raise();
        }
    }

    private void FailGame()
    {
        var gameplay = Database.Instance.GetGameplayData();
        if (isBonusLevel)
        {
            AnalyticsManager.instance?.SendPlayerFailsBonusLevel(gameplay.bonusLevelTextValue - 1);
            EventManager.loadBonusLevel.Raise();
        }
        else
        {
            AnalyticsManager.instance?.SendPlayerFailsLevel(gameplay.levelTextValue);
            EventManager.loadSameScene.Raise();
        }
    }
}
