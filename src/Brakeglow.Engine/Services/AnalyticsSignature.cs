using System.Security.Cryptography;
using System.Text;

namespace Brakeglow.Engine.Services;

/// <summary>
/// The signature of an analytics batch: HMAC-SHA256 of the exact request body with the app's secret,
/// sent as <c>X-Brakeglow-Signature: sha256=HEX</c> beside <c>X-Brakeglow-App-Id</c>.
/// </summary>
public static class AnalyticsSignature
{
    public const string SignatureHeader = "X-Brakeglow-Signature";
    public const string AppIdHeader = "X-Brakeglow-App-Id";
    public const string Prefix = "sha256=";

    public static string Sign(string secret, ReadOnlySpan<byte> body) =>
        Prefix + Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body));

    /// <summary>Whether <paramref name="header"/> is the signature of <paramref name="body"/>, compared in constant time.</summary>
    public static bool Verify(string secret, ReadOnlySpan<byte> body, string? header)
    {
        if (header == null || !header.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var hex = header.AsSpan(Prefix.Length);
        if (hex.Length != HMACSHA256.HashSizeInBytes * 2) return false;
        Span<byte> given = stackalloc byte[HMACSHA256.HashSizeInBytes];
        if (Convert.FromHexString(hex, given, out _, out int written) != System.Buffers.OperationStatus.Done || written != given.Length) return false;
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body, expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
