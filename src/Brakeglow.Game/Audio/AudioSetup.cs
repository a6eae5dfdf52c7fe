using Brakeglow.Engine.Scenes;

namespace Brakeglow.Game.Audio;

/// <summary>Adds a scene's audio manager (every game sound) and haptics object.</summary>
public static class AudioSetup
{
    public static (AudioManager Audio, HapticManager Haptics) AddTo(Scene scene) =>
        (AudioManager.CreateIn(scene), HapticManager.CreateIn(scene));
}
