namespace Brakeglow.Server;

/// <summary>The server found itself bound to an address off this machine and stopped.</summary>
public sealed class NotLoopbackException(string message) : Exception(message);
