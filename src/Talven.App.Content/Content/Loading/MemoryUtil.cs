/*
 * Converts between bytes and megabytes, estimates what viewers' entries take, and turns memory
 * errors into analytics events. LogMemoryErrorAnalytics is where the parts meet: it describes the
 * failed file, embeds the record from AsDictionary and then keeps the error's info in the shared
 * MemoryErrorInfos list. That list grows with each logged error until the reset registered in the
 * static constructor empties it.
 */
using Talven.Backend.Analytics;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>Memory units, the memory record sent with analytics, viewer estimates and memory-error reports.</summary>
public static class MemoryUtil
{
    public const long QuestAndHTCMemorySafetyBuffer = 209715200;
    public const long PicoMemorySafetyBuffer = 314572800;
    public const long PCAvailableMemory = 8589934592;
    /// <summary>
    /// Applied twice per conversion, so a megabyte here is 1024 * 1024 = 1048576 bytes. Being a
    /// double, it also keeps the integer overloads from truncating: 1572864 bytes give 1.5.
    /// </summary>
    public const double Divider = 1024.0;

    public static readonly List<MemoryError.MemoryErrorInfo> MemoryErrorInfos = new();

    static MemoryUtil() => StaticResets.Register("Content.MemoryUtil", () => MemoryErrorInfos.Clear());

    public static double ConvertBytesToMegabytes(long bytes) => bytes / Divider / Divider;

    public static double ConvertBytesToMegabytes(double bytes) => bytes / Divider / Divider;

    public static double ConvertBytesToMegabytes(ulong bytes) => bytes / Divider / Divider;

    public static double ConvertMegabytesToBytes(long megabytes) => megabytes * Divider * Divider;

    /// <summary>
    /// 20971520 / 1024 / 1024 = 20 megabytes, charged for a portal or a nested space whatever its
    /// file says.
    /// </summary>
    public static long GetFixedPortalMemoryUsageInBytes() => 20971520;

    /// <summary>The estimate of the viewers' own entries; child viewers are not visited.</summary>
    public static long GetSizeOfViewers(List<ContentViewerSetup> viewers)
    {
        long total = 0;
        foreach (var viewer in viewers)
            foreach (var setup in viewer.ContentSetups)
                total += setup.ContentType is ContentType.ContentSpaceSave or ContentType.Portal
                    ? GetFixedPortalMemoryUsageInBytes()
                    : setup.File?.MetaData.MemoryUsage ?? 0;
        return total;
    }

    public static Dictionary<string, object?> AsDictionary()
    {
        try
        {
            // Held as doubles so that the percentage below is not cut to a whole number.
            double used = MemoryManager.GetTotalUsedMemory();
            double budget = MemoryManager.GetMemoryBudget();
            return new Dictionary<string, object?>
            {
                ["Usage"] = new Dictionary<string, object?>
                {
                    ["Used"] = ConvertBytesToMegabytes(used),
                    ["UsedPercentage"] = used * 100 / budget,
                    ["Total"] = ConvertBytesToMegabytes(budget),
                },
            };
        }
        catch (Exception e)
        {
            Log.Error("[MemoryUtil] Error while measuring memory usage");
            Log.Exception(e);
            // A failed measurement still yields a dictionary, so the error event that embeds it is
            // built all the same, with the exception text in place of the numbers.
            return new Dictionary<string, object?> { ["Error"] = e.ToString() };
        }
    }

    public static void LogMemoryErrorAnalytics(MemoryError error)
    {
        // The error may carry no file; the event then gets the Undefined type, null names and -1
        // megabytes, which sets it apart from a file of size 0.
        var file = error.FileInfo;
        _ = new CustomAnalyticsEvent("MemoryError", new Dictionary<string, object?>
        {
            ["Exception"] = error.Message,
            ["ContentType"] = file is null ? ContentType.Undefined : FileUtilities.GetContentTypeFromFileExtension(file.fileExtension),
            ["File"] = file?.fileName,
            ["FileExtension"] = file?.fileExtension,
            ["Memory"] = AsDictionary(),
            ["ContentMemoryMb"] = file is null ? -1 : ConvertBytesToMegabytes(file.MetaData.MemoryUsage),
        });
        MemoryErrorInfos.Add(error.MemoryInfo);
    }
}
