namespace Brakeglow.Server.Storage;

public partial interface IGameStore
{
    /// <summary>The remote-configuration values an operator has set, by key.</summary>
    IReadOnlyDictionary<string, string> ReadConfig();

    /// <summary>Sets one remote-configuration value (already validated).</summary>
    void WriteConfig(string key, string value);
}
