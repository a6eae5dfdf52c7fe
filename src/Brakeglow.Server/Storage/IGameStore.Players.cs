namespace Brakeglow.Server.Storage;

/// <summary>
/// A player the service issued: the id, the secret that signs its requests, the name on the board, and its
/// verified chain (the records the last accepted checkpoint ended with, null before the first; the scene it
/// went on to; how many checkpoints are verified; why the chain broke, if it did).
/// </summary>
public sealed record PlayerRecord(string Id, string Secret, string Name, string? Records, string? NextScene, long Verified, string? Broken);

public partial interface IGameStore
{
    /// <summary>Stores a newly issued player with an empty chain.</summary>
    void AddPlayer(string id, string secret, string name, DateTime createdUtc);

    PlayerRecord? ReadPlayer(string id);

    /// <summary>Marks the player's chain broken (unless it is already), with the reason.</summary>
    void BreakChain(string id, string reason);

    /// <summary>Changes the player's name, on the board too; false for an unknown player.</summary>
    bool RenamePlayer(string id, string name);
}
