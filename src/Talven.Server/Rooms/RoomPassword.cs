using System.Security.Cryptography;
using System.Text;

namespace Talven.Server.Rooms;

/// <summary>
/// The server's check of a room's password. A stored salted hash (16 bytes of salt and a 32-byte PBKDF2-SHA256
/// key, Base64) passes the password that derives it; any stored value passes itself, which is how members
/// that travel on with their group, or reconnect, re-enter without the typed text.
/// </summary>
internal static class RoomPassword
{
    private const int SaltSize = 16, KeySize = 32, Iterations = 10_000;

    public static bool Passes(string? stored, string? supplied) =>
        PassesWithoutDeriving(stored, supplied) || (supplied != null && Derives(stored!, supplied));

    /// <summary>The quick cases: no password, or the stored value itself. Only these are decided under a room's gate.</summary>
    public static bool PassesWithoutDeriving(string? stored, string? supplied) =>
        string.IsNullOrEmpty(stored)
        || (supplied != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(stored), Encoding.UTF8.GetBytes(supplied)));

    /// <summary>Whether only deriving the key can decide (a protected room and a typed password that is not the stored value).</summary>
    public static bool NeedsDeriving(string? stored, string? supplied) => supplied != null && !PassesWithoutDeriving(stored, supplied);

    /// <summary>The slow check: the supplied password derives the stored key.</summary>
    public static bool Derives(string stored, string supplied)
    {
        var hash = new byte[stored.Length];
        if (!Convert.TryFromBase64String(stored, hash, out int written) || written != SaltSize + KeySize) return false;
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(supplied), hash.AsSpan(0, SaltSize).ToArray(), Iterations, HashAlgorithmName.SHA256, KeySize);
        return CryptographicOperations.FixedTimeEquals(key, hash.AsSpan(SaltSize, KeySize));
    }
}
