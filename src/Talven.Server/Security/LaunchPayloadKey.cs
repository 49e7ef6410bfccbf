using System.Security.Cryptography;
using System.Text;

namespace Talven.Server.Security;

/// <summary>
/// The key launch-link payloads are encrypted with: AES-256-CBC, the IV in front, URL-safe Base64 without
/// padding. The clients hold the same key to read them.
/// </summary>
public sealed class LaunchPayloadKey
{
    public const int KeyBytes = 32;

    private readonly byte[] _key;

    public LaunchPayloadKey(byte[] key)
    {
        if (key.Length != KeyBytes) throw new InvalidOperationException("Launch:PayloadKey must be Base64 of " + KeyBytes + " bytes.");
        _key = key;
    }

    /// <summary>The configured key, or one made once and kept in the key folder.</summary>
    public static LaunchPayloadKey From(KeyMaterial keys, string configured)
    {
        if (string.IsNullOrWhiteSpace(configured)) return new LaunchPayloadKey(keys.Symmetric("launch-payload", ""));
        var buffer = new byte[KeyBytes + 3];
        if (!Convert.TryFromBase64String(configured.Trim(), buffer, out int written) || written != KeyBytes)
            throw new InvalidOperationException("Launch:PayloadKey must be Base64 of " + KeyBytes + " bytes.");
        return new LaunchPayloadKey(buffer[..KeyBytes]);
    }

    /// <summary>The key as the clients are given it; never logged.</summary>
    public string Base64 => Convert.ToBase64String(_key);

    public string Encrypt(params string[] fields)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        aes.GenerateIV();
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(string.Join('\t', fields)), aes.IV, PaddingMode.PKCS7);
        return Convert.ToBase64String([.. aes.IV, .. cipher]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
