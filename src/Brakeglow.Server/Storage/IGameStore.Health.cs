namespace Brakeglow.Server.Storage;

public partial interface IGameStore
{
    /// <summary>The schema version the database holds, read from the database itself; throws when it cannot be read.</summary>
    int ReadSchemaVersion();
}
