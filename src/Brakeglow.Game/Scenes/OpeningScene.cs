using Brakeglow.Engine.Scenes;
using Brakeglow.Game.Core;
using Brakeglow.Game.UI.Canvas;

namespace Brakeglow.Game.Scenes;

/// <summary>Builds the opening scene: the store, remote configuration, analytics, flow managers and the splash UI.</summary>
public static class OpeningScene
{
    public static void Build(Scene scene)
    {
        CoreObjects.AddFlowObjects(scene, sceneTypes.SplashScreen, isBonusLevel: false);
        UiBuilder.Build(scene, isOpeningScene: true, isBonusLevel: false, roadSpline: null);
    }
}
