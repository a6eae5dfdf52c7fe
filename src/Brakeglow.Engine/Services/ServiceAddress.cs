namespace Brakeglow.Engine.Services;

/// <summary>The game service's base address: http on this machine only (127.0.0.1, localhost or [::1]).</summary>
public static class ServiceAddress
{
    /// <summary>The address as a base URI ending in '/', or null with <paramref name="error"/> saying what is wrong.</summary>
    public static Uri? TryParse(string text, out string error)
    {
        error = "";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || uri.UserInfo.Length > 0)
        {
            error = "expected http://127.0.0.1:PORT";
            return null;
        }
        if (uri.Host is not ("127.0.0.1" or "localhost" or "[::1]"))
        {
            error = "the service must be on this machine (127.0.0.1, localhost or [::1])";
            return null;
        }
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}
