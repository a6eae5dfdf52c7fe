namespace Brakeglow.Server.Storage;

/// <summary>
/// The server's storage. Each feature declares its operations in its own part of this interface
/// (<c>IGameStore.Config.cs</c>, <c>IGameStore.Analytics.cs</c>, ...), so a server database other than
/// SQLite implements one interface. Every operation is safe to call from several requests at once.
/// </summary>
public partial interface IGameStore : IDisposable
{
    /// <summary>Where the data lives, for log lines (never holds credentials).</summary>
    string Location { get; }
}
