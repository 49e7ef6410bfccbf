using System.Text.Json;

namespace Talven.Engine;

/// <summary>
/// The key-value preference store: string, int and float values kept in "prefs.json" in the
/// persistent data folder. Loaded on first access; written only by <see cref="Save"/>, atomically, so
/// an interrupted save leaves the previous file intact. A key holds one type at a time; reading it as
/// another type gives the default. Safe to use from any thread.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly object Gate = new();
    private static Dictionary<string, PrefValue>? _values;
    private static string? _path;
    private static bool _dirty;

    static Prefs() => StaticResets.Register("Engine.Prefs", Reset);

    /// <summary>The file the store reads and saves: the one it loaded, else the one it would load now.</summary>
    public static string FilePath
    {
        get
        {
            lock (Gate) return _path ?? Path.Combine(Application.PersistentDataPath, FileName);
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return Values().TryGetValue(Check(key), out var v) && v.Kind == PrefKind.String ? v.Text : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return Values().TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return Values().TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    }

    /// <summary>Stores text; null is stored as empty text.</summary>
    public static void SetString(string key, string? value) => Set(key, PrefValue.Of(value ?? ""));

    public static void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    public static void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public static bool HasKey(string key)
    {
        lock (Gate) return Values().ContainsKey(Check(key));
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values().Remove(Check(key))) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            var values = Values();
            if (values.Count == 0) return;
            values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes unsaved changes to the file. False (with the error logged) when the file could not be
    /// written; the changes stay in memory for the next attempt.
    /// </summary>
    public static bool Save()
    {
        lock (Gate)
        {
            if (_values == null || !_dirty || _path == null) return true;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                AtomicFile.WriteAllText(_path, PrefsFile.Serialize(_values));
                _dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Prefs] Could not save {_path}: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Drops the in-memory values, unsaved changes included, and reads the file of the current data folder again.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            Reset();
            Values();
        }
    }

    /// <summary>Forgets everything in memory; the next access loads from the current data folder.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _values = null;
            _path = null;
            _dirty = false;
        }
    }

    private static void Set(string key, PrefValue value)
    {
        Check(key);
        lock (Gate)
        {
            var values = Values();
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            _dirty = true;
        }
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // Callers hold Gate.
    private static Dictionary<string, PrefValue> Values()
    {
        if (_values != null) return _values;
        _path = Path.Combine(Application.PersistentDataPath, FileName);
        _values = Load(_path);
        _dirty = false;
        return _values;
    }

    private static Dictionary<string, PrefValue> Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Prefs] Could not read {path}: {ex.Message}; starting with no preferences");
            return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        }

        try
        {
            var skipped = new List<string>();
            var values = PrefsFile.Parse(text, skipped);
            if (skipped.Count > 0)
                Log.Warning($"[Prefs] Skipped malformed entries in {path}: {string.Join(", ", skipped)}");
            return values;
        }
        catch (JsonException ex)
        {
            string copy = path + ".corrupt";
            try
            {
                File.Copy(path, copy, overwrite: true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                copy = $"(no copy kept: {copyError.Message})";
            }
            Log.Warning($"[Prefs] {path} is corrupt ({ex.Message}); starting with no preferences, the old file is kept as {copy}");
            return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        }
    }
}
