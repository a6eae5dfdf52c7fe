using Brakeglow.Game.Data;

namespace Brakeglow.Game.Replay;

/// <summary>The shapes of the remote configuration's three settings texts, for the game service to check a
/// value before it serves it: the game reads each text as the record of its key.</summary>
public static class RemoteSettingsShapes
{
    /// <summary>Reads <paramref name="text"/> as the record of the settings key <paramref name="key"/>
    /// ("GameplaySettings", "ObstacleSettings", else the sound settings); throws a JSON error when it does not fit.</summary>
    public static void Check(string key, string text) =>
        _ = key switch
        {
            "GameplaySettings" => (object)GameJson.Records.Read<RemoteGameplayData>(text),
            "ObstacleSettings" => GameJson.Records.Read<RemoteObstacleData>(text),
            _ => GameJson.Records.Read<RemoteSoundData>(text),
        };
}
