using System.Security.Cryptography;
using System.Text;
using Talven.Server.Identity;

namespace Talven.Tests.Server;

/// <summary>Stored password hashes are plain PBKDF2-HMAC-SHA256: each side must read what the runtime's PBKDF2 writes and the other way round.</summary>
public sealed class PasswordHashTests
{
    public static TheoryData<string, int> Passwords => new()
    {
        { "", 1 },
        { "a", 2 },
        { "Correct-Horse-7", 3 },
        { new string('x', 64), 1000 },
        // Longer than a SHA-256 block: HMAC hashes the key first.
        { new string('y', 65), 17 },
        { "pässwörd-€-𝄞", 250 },
    };

    private static string Stored(string password, byte[] salt, int iterations, int length) =>
        $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length))}";

    [Theory]
    [MemberData(nameof(Passwords))]
    public void A_hash_of_the_runtimes_pbkdf2_verifies_and_only_for_its_password(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var stored = Stored(password, salt, iterations, 32);
        Assert.True(PasswordHasher.Verify(password, stored));
        Assert.False(PasswordHasher.Verify(password + "!", stored));
        // A hash of one round more, stored under this count: every round counts.
        var parts = Stored(password, salt, iterations + 1, 32).Split('$');
        Assert.False(PasswordHasher.Verify(password, string.Join('$', parts[0], iterations, parts[2], parts[3])));
    }

    [Theory]
    [MemberData(nameof(Passwords))]
    public void A_written_hash_is_the_runtimes_pbkdf2_of_its_salt(string password, int iterations)
    {
        var parts = PasswordHasher.Hash(password, iterations).Split('$');
        var salt = Convert.FromBase64String(parts[2]);
        Assert.Equal(iterations.ToString(), parts[1]);
        Assert.Equal(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32), Convert.FromBase64String(parts[3]));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    public void Hashes_of_other_lengths_still_verify(int length)
    {
        var stored = Stored("Correct-Horse-7", RandomNumberGenerator.GetBytes(16), 10, length);
        Assert.True(PasswordHasher.Verify("Correct-Horse-7", stored));
        Assert.False(PasswordHasher.Verify("Correct-Horse-8", stored));
    }
}
