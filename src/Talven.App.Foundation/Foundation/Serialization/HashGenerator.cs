using System.Security.Cryptography;
using System.Text;
using Talven.Foundation.Util;

namespace Talven.Foundation.Serialization;

/// <summary>Request signing (HMAC-SHA256), password hashing (PBKDF2) and SHA-256 text hashes.</summary>
public static class HashGenerator
{
    private const int SaltSize = 16;
    private const int KeySize = 32;

    /// <summary>Bytes of a stored password hash: the salt followed by the key.</summary>
    public const int HashedLength = SaltSize + KeySize;
    private const int Iterations = 10000;

    /// <summary>HMAC-SHA256 of the message keyed with the build's signing key, as 64 lower-case hex digits.</summary>
    public static string ComputeHmacSha256(string message) =>
        ComputeHmacSha256(Encoding.UTF8.GetBytes(BuildSettings.RequestSigningKey), Encoding.UTF8.GetBytes(message));

    internal static string ComputeHmacSha256(byte[] key, byte[] message) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, message));

    /// <summary>Base64 of a random 16-byte salt followed by the 32-byte PBKDF2-HMAC-SHA256 key.</summary>
    public static string HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        var key = DeriveKey(Encoding.UTF8.GetBytes(password), salt, Iterations, KeySize);
        var combined = new byte[SaltSize + KeySize];
        salt.CopyTo(combined, 0);
        key.CopyTo(combined, SaltSize);
        return Convert.ToBase64String(combined);
    }

    /// <summary>True when no password is set, or when the password derives the stored key (fixed-time compare).</summary>
    public static bool VerifyPassword(string password, string? hashedPassword)
    {
        if (string.IsNullOrEmpty(hashedPassword)) return true;
        var stored = Convert.FromBase64String(hashedPassword);
        if (stored.Length < SaltSize + KeySize) return false;
        var key = DeriveKey(Encoding.UTF8.GetBytes(password ?? ""), stored.AsSpan(0, SaltSize).ToArray(), Iterations, KeySize);
        return CryptographicOperations.FixedTimeEquals(key, stored.AsSpan(SaltSize, KeySize));
    }

    internal static byte[] DeriveKey(byte[] password, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, length);

    public static byte[] GetHash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>SHA-256 as 64 upper-case hex digits; empty for an empty or missing text.</summary>
    public static string GetHashString(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Convert.ToHexString(GetHash(text));
}
