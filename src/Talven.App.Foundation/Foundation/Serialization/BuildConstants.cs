/*
 * Reads the assembly's metadata attributes once, when the static properties are initialised, and
 * builds its text forms from the stored values.
 */
using System.Reflection;

namespace Talven.Foundation.Serialization;

/// <summary>Identity of the build: the source revision and the build number, stamped in at build time.</summary>
public static class BuildConstants
{
    public static string GitHashProject { get; } = ReadMetadata("GitHash", new string('0', 40));
    public static string BuildCounter { get; } = ReadMetadata("BuildCounter", "0");

    public static string GetBuildString() => GitHashProject + "." + BuildCounter;

    public static string DebugText => "Build Counter: '" + BuildCounter + "'\nGit Hash: '" + GitHashProject + "'";

    /// <summary>
    /// Returns the first non-empty value under the key; a missing or empty stamp gives the
    /// fallback, 40 zeros for the hash and "0" for the counter.
    /// </summary>
    private static string ReadMetadata(string key, string fallback)
    {
        foreach (var attribute in typeof(BuildConstants).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (attribute.Key == key && !string.IsNullOrEmpty(attribute.Value)) return attribute.Value;
        return fallback;
    }
}
