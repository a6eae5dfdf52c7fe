using Brakeglow.Game.Core;

namespace Brakeglow.Game.UI.Canvas;

/// <summary>The scene values of a level's canvas that differ between levels.</summary>
public sealed class LevelUiSettings
{
    /// <summary>Level label bar or road progress bar.</summary>
    public inGamePanelTypes inGamePanelType = inGamePanelTypes.ProgressBar;

    /// <summary>True: the tutorial waits for the tap-and-hold control; false: it opens with the scene.</summary>
    public bool tapToStart;

    /// <summary>The control style the tutorial panel teaches.</summary>
    public tutorialTypes tutorialTypes = tutorialTypes.TapAndHold;

    /// <summary>Seconds an open tutorial panel stays up unless a press closes it.</summary>
    public float tutorialTime = 3f;

    public static LevelUiSettings Default => new();
}
