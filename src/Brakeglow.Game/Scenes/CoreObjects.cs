using Brakeglow.Engine;

namespace Brakeglow.Game;

/// <summary>The objects every scene holds: store, remote configuration, analytics, GameManager, LevelManager.</summary>
public static class CoreObjects
{
    public static void AddFlowObjects(Scene scene, sceneTypes type, bool isBonusLevel)
    {
    }
}
