using System.Runtime.Versioning;
using System.Security.Cryptography;

namespace Talven.Platform.Credentials;

/// <summary>
/// Encrypts the store with the platform's per-user key where there is one (the Windows data protection API).
/// Elsewhere the bytes are kept as they are and only the owner-only permissions protect them.
/// </summary>
internal static class CredentialProtection
{
    // Tells the two kinds of file apart, so a store moved between platforms is refused rather than misread.
    private static readonly byte[] PlainMagic = "TVCRED0\n"u8.ToArray();
    private static readonly byte[] ProtectedMagic = "TVCRED1\n"u8.ToArray();
    private static readonly byte[] Entropy = "Talven.Platform.Credentials"u8.ToArray();

    public static bool IsAvailable => OperatingSystem.IsWindows();

    public static byte[] Protect(byte[] plain)
    {
        if (OperatingSystem.IsWindows()) return [.. ProtectedMagic, .. ProtectWindows(plain)];
        return [.. PlainMagic, .. plain];
    }

    public static byte[] Unprotect(byte[] stored)
    {
        if (Starts(stored, ProtectedMagic))
        {
            if (!OperatingSystem.IsWindows()) throw new InvalidDataException("The store was encrypted on another platform.");
            return UnprotectWindows(stored[ProtectedMagic.Length..]);
        }
        if (Starts(stored, PlainMagic))
        {
            if (OperatingSystem.IsWindows()) throw new InvalidDataException("An unencrypted store is not accepted here.");
            return stored[PlainMagic.Length..];
        }
        throw new InvalidDataException("The file is not a credential store.");
    }

    private static bool Starts(byte[] bytes, byte[] magic) => bytes.AsSpan().StartsWith(magic);

    [SupportedOSPlatform("windows")]
    private static byte[] ProtectWindows(byte[] plain) => ProtectedData.Protect(plain, Entropy, DataProtectionScope.CurrentUser);

    [SupportedOSPlatform("windows")]
    private static byte[] UnprotectWindows(byte[] data) => ProtectedData.Unprotect(data, Entropy, DataProtectionScope.CurrentUser);
}
