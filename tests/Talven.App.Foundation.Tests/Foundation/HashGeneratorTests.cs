/*
 * Checks HashGenerator against published test vectors, so a change in algorithm, text encoding or
 * letter case shows up as a mismatch. The HMAC and PBKDF2 theories feed table rows to the raw
 * functions, while the other tests cover what is built on them: request signing with a key from
 * BuildSettings, and salted password hashes. Settings tests go through BuildSettings overrides or
 * a file named in an environment variable, and the latter takes effect only after a static reset.
 */
using System.Text;
using Talven.Foundation.Serialization;
using Talven.Foundation.Util;

namespace Talven.Tests.Foundation;

public class HashGeneratorTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    private static byte[] Hex(string hex) => Convert.FromHexString(hex);
    private static byte[] Repeat(byte b, int n) => Enumerable.Repeat(b, n).ToArray();

    // RFC 4231, test cases 1-4, 6 and 7 (case 5 is a truncated output).
    public static TheoryData<byte[], byte[], string> Rfc4231 => new()
    {
        { Repeat(0x0b, 20), Encoding.ASCII.GetBytes("Hi There"), "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7" },
        { Encoding.ASCII.GetBytes("Jefe"), Encoding.ASCII.GetBytes("what do ya want for nothing?"), "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843" },
        { Repeat(0xaa, 20), Repeat(0xdd, 50), "773ea91e36800e46854db8ebd09181a72959098b3ef8c122d9635514ced565fe" },
        { Hex("0102030405060708090a0b0c0d0e0f10111213141516171819"), Repeat(0xcd, 50), "82558a389a443c0ea4cc819899f2083a85f0faa3e578f8077a2e3ff46729665b" },
        { Repeat(0xaa, 131), Encoding.ASCII.GetBytes("Test Using Larger Than Block-Size Key - Hash Key First"), "60e431591ee0b67f0d8a26aacbf5b77f8e0bc6213728c5140546040f0ee37f54" },
        { Repeat(0xaa, 131), Encoding.ASCII.GetBytes("This is a test using a larger than block-size key and a larger than block-size data. The key needs to be hashed before being used by the HMAC algorithm."), "9b09ffa71b942fcb27635fbcd5b0e944bfdc63644f0713938a7f51535c3a35e2" },
    };

    /// <summary>
    /// The keys of 131 bytes are longer than SHA-256's block of 64 and must be hashed before use, a
    /// path that the short keys do not reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rfc4231))]
    public void Hmac_matches_rfc4231_as_lower_case_hex(byte[] key, byte[] data, string expected) =>
        Assert.Equal(expected, HashGenerator.ComputeHmacSha256(key, data));

    [Fact]
    public void Request_signing_uses_the_configured_key_as_utf8()
    {
        // Key and text repeat the second row of the HMAC table, so the known digest proves that
        // the configured string is used as its UTF-8 bytes and not decoded as hex or base64.
        BuildSettings.SetOverride(BuildSettings.RequestSigningKeyName, "Jefe");
        Assert.Equal("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843",
            HashGenerator.ComputeHmacSha256("what do ya want for nothing?"));
    }

    [Fact]
    public void The_shipped_signing_key_is_a_setting_in_guid_form()
    {
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", BuildSettings.RequestSigningKey);
        // An HMAC-SHA256 digest has 32 bytes, hence 64 hex digits.
        Assert.Matches("^[0-9a-f]{64}$", HashGenerator.ComputeHmacSha256("{}"));
    }

    [Fact]
    public void Settings_file_named_in_the_environment_overrides_the_embedded_value()
    {
        var path = Path.Combine(Path.GetTempPath(), "talven-settings-" + Guid.NewGuid() + ".json");
        File.WriteAllText(path, "{\"RequestSigningKey\":\"00000000-0000-0000-0000-000000000001\",\"Other\":\"x\"}");
        // The variable has to be set before ResetAll, since the reset is what makes the settings
        // read the file again.
        Environment.SetEnvironmentVariable(BuildSettings.OverrideFileVariable, path);
        try
        {
            Talven.Engine.StaticResets.ResetAll();
            Assert.Equal("00000000-0000-0000-0000-000000000001", BuildSettings.RequestSigningKey);
            Assert.Equal("x", BuildSettings.Get("Other"));
        }
        finally
        {
            // Environment variables belong to the whole process, so the variable is cleared even
            // when an assertion fails; otherwise later resets would look for a deleted file.
            Environment.SetEnvironmentVariable(BuildSettings.OverrideFileVariable, null);
            File.Delete(path);
        }
    }

    // RFC 7914 section 11, PBKDF2-HMAC-SHA256.
    public static TheoryData<string, string, int, string> Rfc7914 => new()
    {
        { "passwd", "salt", 1, "55ac04fee0006dd03e02d5e0a100474a5feaac4f271de5315675bb2b408129950ffe1b473486549f7c21751b385e6110df8917b746f7904f34eaf06d10044dca" },
        { "Password", "NaCl", 80000, "4ddcd8d6483c68a6971ac8a36587cbb093fd0641900ed3b566a884e151ceb594355c6c44dc206f3a3f80978717ad9f6e9e112aeb9ae4a54cfefdce21aad22c46" },
    };

    /// <summary>
    /// Asking for 64 bytes needs two SHA-256 blocks of 32, so the joining of blocks is tested as
    /// well as the first one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rfc7914))]
    public void Pbkdf2_matches_rfc7914(string password, string salt, int iterations, string expected) =>
        Assert.Equal(expected, Convert.ToHexStringLower(
            HashGenerator.DeriveKey(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(salt), iterations, 64)));

    /// <summary>
    /// The stored form is 16 bytes of salt followed by a 32-byte key. Those 48 bytes encode to
    /// exactly 64 base64 characters, without padding.
    /// </summary>
    [Fact]
    public void Password_hash_is_salt_and_key_in_base64_and_verifies_only_the_same_password()
    {
        var hash = HashGenerator.HashPassword("sesame");
        Assert.Equal(64, hash.Length);
        Assert.Equal(48, Convert.FromBase64String(hash).Length);
        Assert.NotEqual(hash, HashGenerator.HashPassword("sesame")); // fresh salt each time
        Assert.True(HashGenerator.VerifyPassword("sesame", hash));
        Assert.False(HashGenerator.VerifyPassword("Sesame", hash));

        var stored = Convert.FromBase64String(hash);
        // Deriving the key again from the stored salt fixes the layout, the 10000 iterations and
        // the key length. Changing any of them would make existing hashes fail to verify, because
        // the stored text does not record them.
        var expectedKey = HashGenerator.DeriveKey(Encoding.UTF8.GetBytes("sesame"), stored[..16], 10000, 32);
        Assert.Equal(expectedKey, stored[16..]);
    }

    /// <summary>
    /// The text AAAA is valid base64 but decodes to only 3 bytes, too few to hold salt and key, and
    /// the answer is false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("AAAA", false)] // fewer than 48 bytes
    public void Verify_against_empty_or_short_hashes(string? stored, bool expected) =>
        Assert.Equal(expected, HashGenerator.VerifyPassword("anything", stored));

    /// <summary>
    /// GetHashString writes upper-case hex, unlike the lower-case HMAC text, so the two forms
    /// cannot be compared without regard to case. GetHash returns the same digest as 32 raw bytes.
    /// </summary>
    [Fact]
    public void Sha256_text_hashes()
    {
        Assert.Equal("", HashGenerator.GetHashString(""));
        Assert.Equal("", HashGenerator.GetHashString(null));
        // FIPS 180-2 example "abc".
        Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", HashGenerator.GetHashString("abc"));
        Assert.Equal(32, HashGenerator.GetHash("abc").Length);
    }
}
