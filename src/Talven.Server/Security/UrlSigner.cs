using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Talven.Server.Security;

/// <summary>Signs storage addresses: the signature covers purpose, blob id and expiry, so an address grants one action on one blob until it expires.</summary>
public sealed class UrlSigner(byte[] key, TimeProvider time)
{
    public const string Download = "read", Upload = "write", Temporary = "temp";

    public string Query(string purpose, string blobId, TimeSpan lifetime)
    {
        var exp = time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return $"se={exp}&sig={Sign(purpose, blobId, exp)}";
    }

    public SignatureCheck Check(string purpose, string blobId, string? exp, string? sig)
    {
        if (string.IsNullOrEmpty(exp) || string.IsNullOrEmpty(sig) || !long.TryParse(exp, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return SignatureCheck.Invalid;
        var expected = Encoding.ASCII.GetBytes(Sign(purpose, blobId, exp));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sig)))
            return SignatureCheck.Invalid;
        return time.GetUtcNow().ToUnixTimeSeconds() > seconds ? SignatureCheck.Expired : SignatureCheck.Valid;
    }

    private string Sign(string purpose, string blobId, string exp) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes($"{purpose}\n{blobId}\n{exp}")));
}

public enum SignatureCheck { Valid, Invalid, Expired }
