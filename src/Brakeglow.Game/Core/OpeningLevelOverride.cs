namespace Brakeglow.Game.Core;

/// <summary>
/// A host service: the scene that the opening scene opens instead of the stored level (the command
/// line's <c>--scene</c>). The records are not changed.
/// </summary>
public sealed class OpeningLevelOverride(string sceneName)
{
    public string SceneName { get; } = sceneName;
}
