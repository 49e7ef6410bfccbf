using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Talven.Server.Identity;

/// <summary>
/// PBKDF2 with HMAC-SHA256, one 32-byte block: each round is two SHA-256 block compressions, started from the key's
/// inner and outer states kept for the whole derivation. The runtime's PBKDF2 goes through OpenSSL's general digest
/// path, which copies, clears and frees a digest context at every round (more than twice the work; the password
/// hashes were a third of a loaded server's processor time). The compressions are OpenSSL's own block function;
/// where that is not there, or for another length, the runtime's PBKDF2 does it. Both give the same bytes.
/// </summary>
internal static unsafe class Pbkdf2Sha256
{
    private const int BlockBytes = 64, HashBytes = 32;

    // The function takes a SHA-256 context whose first eight words are the chaining state; the rest is never read.
    private const int ContextWords = 28;

    private static readonly delegate* unmanaged[SuppressGCTransition]<uint*, byte*, void> Compress = FindCompress();

    // The runtime's own conversion for a password string, which refuses text that is not valid UTF-16.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ReadOnlySpan<uint> InitialState =>
        [0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19];

    /// <summary>Whether the block function was found (otherwise every derivation is the runtime's).</summary>
    public static bool UsesBlockFunction => Compress != null;

    public static byte[] Derive(string password, byte[] salt, int iterations, int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        if (Compress == null || length != HashBytes)
            return Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, length);
        var key = Utf8.GetBytes(password);
        try
        {
            if (key.Length > BlockBytes)
            {
                var hashed = SHA256.HashData(key);
                CryptographicOperations.ZeroMemory(key);
                key = hashed;
            }
            return DeriveBlock(key, salt, iterations);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static byte[] DeriveBlock(byte[] key, byte[] salt, int iterations)
    {
        var result = new byte[HashBytes];
        var first = new byte[salt.Length + 4];
        salt.CopyTo(first, 0);
        BinaryPrimitives.WriteInt32BigEndian(first.AsSpan(salt.Length), 1);
        HMACSHA256.HashData(key, first, result);

        var inner = stackalloc uint[ContextWords];
        var outer = stackalloc uint[ContextWords];
        var state = stackalloc uint[ContextWords];
        var block = stackalloc byte[BlockBytes];
        try
        {
            KeyState(key, 0x36, inner, block);
            KeyState(key, 0x5c, outer, block);
            // A round's message is the previous 32-byte value, padded: 0x80, zeros, then the 768 bits hashed so far.
            var message = new Span<byte>(block, BlockBytes);
            message.Clear();
            result.CopyTo(message);
            message[HashBytes] = 0x80;
            BinaryPrimitives.WriteUInt64BigEndian(message[^8..], (BlockBytes + HashBytes) * 8);
            for (var round = 1; round < iterations; round++)
            {
                Round(inner, state, block);
                Round(outer, state, block);
                for (var i = 0; i < HashBytes; i++)
                    result[i] ^= block[i];
            }
            return result;
        }
        finally
        {
            new Span<uint>(inner, ContextWords).Clear();
            new Span<uint>(outer, ContextWords).Clear();
            new Span<uint>(state, ContextWords).Clear();
            new Span<byte>(block, BlockBytes).Clear();
            CryptographicOperations.ZeroMemory(first);
        }
    }

    // The chaining state after the key block XOR-ed with the pad: HMAC's inner or outer hash, before its message.
    private static void KeyState(byte[] key, byte pad, uint* context, byte* block)
    {
        for (var i = 0; i < BlockBytes; i++)
            block[i] = (byte)((i < key.Length ? key[i] : 0) ^ pad);
        InitialState.CopyTo(new Span<uint>(context, 8));
        Compress(context, block);
    }

    // Hashes the 32 bytes at the block's start from a kept state and writes the digest over them.
    private static void Round(uint* from, uint* state, byte* block)
    {
        for (var i = 0; i < 8; i++)
            state[i] = from[i];
        Compress(state, block);
        for (var i = 0; i < 8; i++)
            BinaryPrimitives.WriteUInt32BigEndian(new Span<byte>(block + 4 * i, 4), state[i]);
    }

    private static delegate* unmanaged[SuppressGCTransition]<uint*, byte*, void> FindCompress()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        foreach (var name in (string[])["libcrypto.so.3", "libcrypto.so.1.1"])
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "SHA256_Transform", out var function))
                return (delegate* unmanaged[SuppressGCTransition]<uint*, byte*, void>)function;
        return null;
    }
}
