/*
 * Answers whether a load fits in memory, by combining a replaceable reader with the reservations
 * of loads under way. Requesters report their current reservation through SetPreAllocated, which
 * keeps a running total; CanUseSafely adds that total to the size asked for and leaves the verdict
 * to the reader. All state is static and goes back to its defaults through the registered reset.
 */
using System.Globalization;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>The active memory reader and the reservations of running loads, one per requester.</summary>
public static class MemoryManager
{
    /// <summary>
    /// Until SetMemoryReader is called, the budget is the largest double.
    /// </summary>
    private static IMemoryReader _memoryReader = new DefaultMemoryReader(double.MaxValue);
    /// <summary>
    /// Keyed by reference, so a requester's own Equals cannot merge two reservations. Setting zero
    /// keeps the key, and with it a reference to the requester, until the reset.
    /// </summary>
    private static readonly Dictionary<object, long> _preAllocated = new(ReferenceEqualityComparer.Instance);
    private static long _totalPreAllocated;

    static MemoryManager() => StaticResets.Register("Content.MemoryManager", () =>
    {
        _memoryReader = new DefaultMemoryReader(double.MaxValue);
        _preAllocated.Clear();
        _totalPreAllocated = 0;
    });

    public static IMemoryReader MemoryReader => _memoryReader;

    public static long TotalPreAllocated => _totalPreAllocated;

    public static void SetMemoryReader(IMemoryReader reader)
    {
        _memoryReader = reader;
        Log.Info("[MemoryManager] Set memory reader with " + (reader.GetMemoryBudget() / 1024 / 1024 / 1000).ToString("0.0", CultureInfo.InvariantCulture)
            + " GB budget");
    }

    public static double GetTotalUsedMemory() => _memoryReader.GetTotalUsedMemory();

    public static double GetMemoryBudget() => _memoryReader.GetMemoryBudget();

    /// <summary>
    /// The reader's own figure; reservations are not subtracted here.
    /// </summary>
    public static long AvailableForAllocation() => _memoryReader.AvailableForAllocation();

    public static float GetMemoryUsedFraction() => (float)(GetTotalUsedMemory() / GetMemoryBudget());

    public static bool CanUseSafely(long bytes) => _memoryReader.CanAllocateMemoryFor(bytes + _totalPreAllocated);

    /// <summary>
    /// Unlike CanUseSafely, this leaves reservations out. A null file counts as 0 bytes.
    /// </summary>
    public static bool CanSpawnSafely(BackendFileInfo? file) => _memoryReader.CanAllocateMemoryFor(file?.MetaData.MemoryUsage ?? 0);

    /// <summary>
    /// Replaces the requester's earlier value rather than adding to it, so pass the full current
    /// reservation. The total is summed afresh and negative values count as 0: 300, -50 and 200
    /// give 500, and setting the first to 0 then gives 200.
    /// </summary>
    public static void SetPreAllocated(object requester, long bytes)
    {
        _preAllocated[requester] = bytes;
        long total = 0;
        foreach (var size in _preAllocated.Values) total += Math.Max(0, size);
        _totalPreAllocated = total;
    }

    public static long GetEstimatedUsageForContentSpace(ContentSpaceSetup space, bool includeEnvironment)
    {
        // A new list, so that adding the environment's viewers does not change the space's own
        // collection.
        var viewers = new List<ContentViewerSetup>(space.PermanentContentViewers);
        if (includeEnvironment) viewers.AddRange(space.EnvironmentViewers);
        return MemoryUtil.GetSizeOfViewers(viewers);
    }
}
