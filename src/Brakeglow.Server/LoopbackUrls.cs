using System.Net;

namespace Brakeglow.Server;

/// <summary>Where the server listens: 127.0.0.1, [::1] or localhost (both), on one port.</summary>
public sealed record LoopbackEndpoint(string Host, int Port)
{
    /// <summary>Binds this endpoint by address, so nothing but loopback is ever handed to the server.</summary>
    public void Listen(Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions kestrel)
    {
        if (Host == "localhost") kestrel.ListenLocalhost(Port);
        else kestrel.Listen(Host == "::1" ? IPAddress.IPv6Loopback : IPAddress.Loopback, Port);
    }
}

/// <summary>
/// Reads <c>--urls</c> (';'-separated) as URIs and takes only plain <c>http://HOST:PORT</c> on loopback: no
/// user info, no wildcard, no path, query or fragment, and a host that is 127.0.0.1, [::1] or localhost.
/// </summary>
public static class LoopbackUrls
{
    public static IReadOnlyList<LoopbackEndpoint>? TryParse(string urls, out string error)
    {
        error = "";
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            error = "--urls needs at least one URL";
            return null;
        }
        var endpoints = new List<LoopbackEndpoint>();
        foreach (var part in parts)
        {
            if (!Uri.TryCreate(part, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
                || !part.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || part.Contains('#') || part.Contains('?'))
            {
                error = $"bad URL '{part}' for '--urls' (expected http://127.0.0.1:PORT)";
                return null;
            }
            if (uri.UserInfo.Length > 0 || part.Contains('@'))
            {
                error = $"'{part}' carries user info; the server listens on http://127.0.0.1:PORT, http://[::1]:PORT or http://localhost:PORT";
                return null;
            }
            string? host = uri.Host switch
            {
                "127.0.0.1" => "127.0.0.1",
                "[::1]" => "::1",
                "localhost" => "localhost",
                _ => null,
            };
            // The host as written must be that name too: System.Uri reads 127.1 or 0x7f.0.0.1 as 127.0.0.1, a wildcard not at all.
            string written = part["http://".Length..].Split('/')[0];
            int colon = written.LastIndexOf(':');
            if (colon > written.LastIndexOf(']')) written = written[..colon];
            if (host == null || !string.Equals(written, uri.Host, StringComparison.OrdinalIgnoreCase))
            {
                error = $"'{part}' is not a loopback address; the server listens on 127.0.0.1, localhost or [::1] only";
                return null;
            }
            if (host == "localhost" && uri.Port == 0)
            {
                error = $"'{part}': port 0 (any free port) needs 127.0.0.1 or [::1], not localhost";
                return null;
            }
            endpoints.Add(new LoopbackEndpoint(host, uri.Port));
        }
        return endpoints;
    }

    /// <summary>Whether an address the server reports it is bound to (<c>http://127.0.0.1:5080</c>) is on loopback.</summary>
    public static bool IsLoopbackBinding(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0) return false;
        if (uri.Host == "localhost") return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip) && !ip.Equals(IPAddress.Any) && !ip.Equals(IPAddress.IPv6Any);
    }
}
