/*
 * Picks the bundle id that fits the running platform and the supported content version.
 * GetVersionedPlatformID first lets GetClosestVersion choose between this wrapper and its
 * alternates, then reads the chosen one's id for the platform. VersionCompare decides both whether
 * an alternate is usable and which is newer.
 */
using Newtonsoft.Json;
using Talven.Engine;

namespace Talven.Backend.Records;

/// <summary>Names the per-platform bundles of one content item, with alternates for other versions.</summary>
public class FilePlatformWrapper
{
    [JsonIgnore] public static readonly string MinimumTalvenVersion = "2.4";
    [JsonIgnore] public static readonly string SavedAsTalvenVersion = "2.4";

    public string MinimumVersion = "2.3";
    public string CurrentVersion = "2.3";
    public string? PCBundleId;
    public string? AndroidBundleId;
    public string? iOSBundleId;
    public string? MacBundleId;
    public string? VisionOSBundleId;
    public string? ReportID;
    public List<FilePlatformWrapper> AlternateVersions = new();

    public string? GetVersionedPlatformID() => GetClosestVersion().GetPlatformID();

    public FilePlatformWrapper GetClosestVersion()
    {
        // This wrapper is the fallback, and its own minimum is not checked. Alternates nested
        // inside alternates are not searched.
        var best = this;
        foreach (var alternate in AlternateVersions)
        {
            if (alternate is null) continue;
            int supported = VersionCompare(alternate.MinimumVersion, MinimumTalvenVersion);
            // Skips alternates with an unreadable version or one above the supported level. With
            // 2.4 supported and 2.3 here, alternates 2.4 and 2.5 lead to 2.4.
            if (supported == -2 || supported > 0) continue;
            // Only a strictly higher minimum replaces the best, so the earlier of two equals
            // stays.
            if (VersionCompare(alternate.MinimumVersion, best.MinimumVersion) == 1) best = alternate;
        }
        return best;
    }

    public string? GetPlatformID() => GetPlatformID(Application.Platform);

    internal string? GetPlatformID(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => AndroidBundleId,
        RuntimePlatform.IPhonePlayer => iOSBundleId,
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => MacBundleId,
        RuntimePlatform.VisionOS => VisionOSBundleId,
        _ => PCBundleId,
    };

    /// <summary>-1, 0 or 1 by dotted numeric parts (missing parts count 0); -2 for a part that is not a number.</summary>
    public static int VersionCompare(string? a, string? b)
    {
        var left = (a ?? "").Split('.');
        var right = (b ?? "").Split('.');
        int n = Math.Max(left.Length, right.Length);
        for (int i = 0; i < n; i++)
        {
            if (!TryPart(left, i, out int x) || !TryPart(right, i, out int y))
            {
                Log.Error("[FilePlatformWrapper] Bad version format. Either " + a + " or " + b);
                return -2;
            }
            // Parts compare as numbers, so 2.10 is above 2.9. The first difference decides, and
            // later parts are not checked for format.
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }

    private static bool TryPart(string[] parts, int i, out int value)
    {
        value = 0;
        // Missing or empty parts stay 0, which makes "2.4" equal "2.4.0" and lets a null version
        // compare as 0.
        if (i >= parts.Length || parts[i].Length == 0) return true;
        // NumberStyles.None accepts digits only, so signs and spaces make a part invalid.
        return int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
