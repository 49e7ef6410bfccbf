using System.Security.Cryptography;
using System.Text;

namespace Talven.Server.Security;

/// <summary>Checks the "?hash=" HMAC-SHA256 the client puts on its unauthenticated log and LMS bodies.</summary>
public sealed class RequestSignature(string key)
{
    private readonly byte[] _key = Encoding.UTF8.GetBytes(key);

    public string Compute(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(HMACSHA256.HashData(_key, body));

    public bool IsValid(ReadOnlySpan<byte> body, string? hash)
    {
        if (_key.Length == 0 || string.IsNullOrEmpty(hash) || hash.Length != 64)
            return false;
        var expected = Encoding.ASCII.GetBytes(Compute(body));
        var given = Encoding.ASCII.GetBytes(hash.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
