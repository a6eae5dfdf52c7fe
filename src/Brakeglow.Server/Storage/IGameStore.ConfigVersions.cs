namespace Brakeglow.Server.Storage;

public partial interface IGameStore
{
    /// <summary>Keeps a configuration document the service has served, under its ETag (once).</summary>
    void RememberConfigVersion(string etag, string body, DateTime servedUtc);

    /// <summary>The document served under <paramref name="etag"/>, or null if none ever was.</summary>
    string? ReadConfigVersion(string etag);
}
