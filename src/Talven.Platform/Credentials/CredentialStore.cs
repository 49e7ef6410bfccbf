using System.Text.Json;
using Talven.Engine;

namespace Talven.Platform.Credentials;

/// <summary>
/// The per-user store of secrets (refresh tokens and their expiries): one file under the user's data folder,
/// owner-only (0600 in a 0700 folder), replaced atomically, and encrypted where the platform gives a per-user
/// key. A damaged or unreadable file is logged and reads as empty; the next write replaces it.
/// </summary>
public static class CredentialStore
{
    public const string FolderName = "credentials";
    public const string FileName = "credentials.dat";

    private static readonly object Gate = new();
    private static Dictionary<string, string>? _entries;
    private static string? _loadedFrom;

    static CredentialStore() => StaticResets.Register("Platform.CredentialStore", () =>
    {
        lock (Gate)
        {
            _entries = null;
            _loadedFrom = null;
        }
    });

    /// <summary>The store's file under the current data folder.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FolderName, FileName);

    /// <summary>Whether entries are encrypted on this platform (not only owner-only).</summary>
    public static bool IsEncrypted => CredentialProtection.IsAvailable;

    public static string? Get(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Gate) return Entries().TryGetValue(key, out var value) ? value : null;
    }

    public static bool Contains(string key) => Get(key) is not null;

    /// <summary>Stores the value; null or empty deletes the entry. The file is written before this returns.</summary>
    public static void Set(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Gate)
        {
            var entries = Entries();
            if (string.IsNullOrEmpty(value))
            {
                if (!entries.Remove(key)) return;
            }
            else
            {
                if (entries.TryGetValue(key, out var old) && old == value) return;
                entries[key] = value;
            }
            Write(entries);
        }
    }

    public static void Delete(string key) => Set(key, null);

    private static Dictionary<string, string> Entries()
    {
        var path = FilePath;
        if (_entries is not null && _loadedFrom == path) return _entries;
        _loadedFrom = path;
        return _entries = Read(path);
    }

    private static Dictionary<string, string> Read(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var bytes = CredentialProtection.Unprotect(File.ReadAllBytes(path));
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
            return read is null ? new(StringComparer.Ordinal) : new(read.Where(e => e.Value is not null), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or System.Security.Cryptography.CryptographicException or InvalidDataException)
        {
            // The secrets are lost, not the program: the user signs in again and the next write replaces the file.
            Log.Warning("[Credentials] The credential store " + path + " could not be read and is treated as empty: " + e.GetType().Name);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private static void Write(Dictionary<string, string> entries)
    {
        var path = FilePath;
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            OwnerOnlyFiles.EnsureFolder(folder);
            var bytes = CredentialProtection.Protect(JsonSerializer.SerializeToUtf8Bytes(entries));
            OwnerOnlyFiles.ReplaceAtomically(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Credentials] The credential store " + path + " could not be written: " + e.Message);
        }
    }

    /// <summary>Forgets the cached entries, so the next read goes to the file.</summary>
    public static void Reload()
    {
        lock (Gate) _entries = null;
    }
}
