using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>Booleans in the engine's preference store, kept as the integers 1 and 0.</summary>
public static class PreferenceStoreExtensions
{
    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>True when the stored integer is 1; a missing key counts as 0.</summary>
    public static bool GetBool(string key) => Prefs.GetInt(key) == 1;

    public static bool GetBool(string key, bool defaultValue) => Prefs.HasKey(key) ? Prefs.GetInt(key) == 1 : defaultValue;
}
