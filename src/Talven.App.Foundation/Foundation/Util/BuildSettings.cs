using Newtonsoft.Json.Linq;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>
/// Values of the build's configuration (keys, secrets, addresses). Read from the settings embedded in the
/// build, then overridden by a "buildsettings.json" beside the program, then by the file named in the
/// environment variable TALVEN_BUILD_SETTINGS. Values are never logged.
/// </summary>
public static class BuildSettings
{
    public const string RequestSigningKeyName = "RequestSigningKey";
    public const string OverrideFileVariable = "TALVEN_BUILD_SETTINGS";
    private const string ResourceName = "Talven.buildsettings.json";

    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
    private static readonly Dictionary<string, string> Overrides = new(StringComparer.Ordinal);

    static BuildSettings() => StaticResets.Register("Util.BuildSettings", Reset);

    /// <summary>The key that signs request bodies; the backend holds the same value.</summary>
    public static string RequestSigningKey => Get(RequestSigningKeyName)
        ?? throw new InvalidOperationException("[BuildSettings] The setting " + RequestSigningKeyName + " is missing");

    /// <summary>The value of a setting, or none when no source has it.</summary>
    public static string? Get(string key)
    {
        lock (Gate)
        {
            if (Overrides.TryGetValue(key, out var over)) return over;
            _values ??= Load();
            return _values.TryGetValue(key, out var value) ? value : null;
        }
    }

    /// <summary>Replaces a value for this process (hosts and tests).</summary>
    public static void SetOverride(string key, string? value)
    {
        lock (Gate)
        {
            if (value is null) Overrides.Remove(key);
            else Overrides[key] = value;
        }
    }

    private static Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var stream = typeof(BuildSettings).Assembly.GetManifestResourceStream(ResourceName))
        {
            if (stream is not null)
            {
                using var reader = new StreamReader(stream);
                Merge(values, reader.ReadToEnd(), "embedded settings");
            }
        }
        MergeFile(values, Path.Combine(AppContext.BaseDirectory, "buildsettings.json"));
        var overridePath = Environment.GetEnvironmentVariable(OverrideFileVariable);
        if (!string.IsNullOrEmpty(overridePath)) MergeFile(values, overridePath);
        return values;
    }

    private static void MergeFile(Dictionary<string, string> values, string path)
    {
        if (!File.Exists(path)) return;
        Merge(values, File.ReadAllText(path), path);
    }

    private static void Merge(Dictionary<string, string> values, string json, string source)
    {
        try
        {
            foreach (var property in JObject.Parse(json).Properties())
                if (property.Value.Type != JTokenType.Null) values[property.Name] = property.Value.ToString();
        }
        catch (Exception e)
        {
            // Only the source is named: the content may hold secrets.
            Log.Error("[BuildSettings] Could not read " + source + ": " + e.GetType().Name);
        }
    }

    private static void Reset()
    {
        lock (Gate)
        {
            _values = null;
            Overrides.Clear();
        }
    }
}
