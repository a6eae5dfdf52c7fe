using Brakeglow.Engine;

namespace Brakeglow.Game;

/// <summary>Builds a level scene from its level file: road, truck roster, hazards, final, cameras, UI.</summary>
public static class LevelScene
{
    public static void Build(Scene scene, LevelInfo info)
    {
        CoreObjects.AddFlowObjects(scene, sceneTypes.Level, info.IsBonus);
    }
}
