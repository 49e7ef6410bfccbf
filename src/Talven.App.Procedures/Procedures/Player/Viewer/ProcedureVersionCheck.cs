using Talven.Backend.Http;
using Talven.Common.Procedures;

namespace Talven.Procedures.Player;

/// <summary>
/// Whether this application may open a procedure of a format level: a procedure newer than the application still
/// opens while the application is not below the minimum live version and the procedure not above the maximum one.
/// </summary>
public static class ProcedureVersionCheck
{
    /// <summary>Null when the procedure may open, else the message to show; the live bounds fall back to the app's version.</summary>
    public static string? Check(int formatLevel, int[] appVersion, string? minimumLive, string? maximumLive, string term)
    {
        var first = ProcedureVersioningUtils.GetFirstVersionForInternalTarget(formatLevel);
        var min = LiveBound(minimumLive, appVersion);
        var max = LiveBound(maximumLive, appVersion);
        if (first is null || (Compare(first, appVersion) > 0 && Compare(appVersion, min) < 0))
            return "This " + term + " was made for a newer version of TalvenXR. Please update TalvenXR to newest version.";
        if (Compare(first, appVersion) <= 0 || Compare(first, max) <= 0) return null;
        return "This " + term + " was made with an incompatible version of TalvenXR.";
    }

    private static int Compare(int[] a, int[] b) => ApplicationInformationUtility.VersionCompare(a, b);

    private static int[] LiveBound(string? text, int[] appVersion) =>
        !string.IsNullOrEmpty(text) && ApplicationInformationUtility.TryGetVersionFromString(text, out var version) ? version : appVersion;
}
