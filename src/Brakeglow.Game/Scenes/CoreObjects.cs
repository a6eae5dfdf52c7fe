using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.Scenes;

/// <summary>The objects every scene holds: store, remote configuration, analytics, GameManager, LevelManager.</summary>
public static class CoreObjects
{
    /// <summary>
    /// The opening scene gets the store (first, so that every later behaviour finds it awake), the remote
    /// configuration holder, the analytics reporter and the two flow managers. A level scene gets the flow
    /// managers, a remote holder that carries the process's values on, and a reporter.
    /// </summary>
    public static void AddFlowObjects(Scene scene, sceneTypes type, bool isBonusLevel)
    {
        if (type == sceneTypes.SplashScreen)
        {
            var store = scene.Add(new GameObject("Database")).AddComponent<Database>();
            store.updaterData = ShippedData.Load(scene.Runtime);
        }
        scene.Add(new GameObject("RemoteManager")).AddComponent<RemoteManager>();
        scene.Add(new GameObject("AnalyticsManager")).AddComponent<AnalyticsManager>();
        var game = scene.Add(new GameObject("GameManager")).AddComponent<GameManager>();
        game.gameType = type;
        game.isBonusLevel = isBonusLevel;
        scene.Add(new GameObject("LevelManager")).AddComponent<LevelManager>().levelCount = GameScenes.LevelCount;
    }
}
