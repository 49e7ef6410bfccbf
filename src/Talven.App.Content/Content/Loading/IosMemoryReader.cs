namespace Talven.Content.Loading;

/// <summary>
/// iPhone and iPad: the process's available memory from the platform's native routine (0 without one),
/// less a safety buffer of 15 % of the usable system memory, kept between 400 and 600 MiB.
/// </summary>
public class IosMemoryReader : IMemoryReader
{
    private const long MinimumSafetyBuffer = 419430400;
    private const long MaximumSafetyBuffer = 629145600;

    private readonly long _memoryBudget;
    private readonly long _lowMemoryThreshold;
    private readonly Func<long>? _availableMemory;

    /// <param name="systemMemoryMb">the device's system memory in megabytes</param>
    /// <param name="availableMemory">the native routine; none where the platform layer lacks it</param>
    public IosMemoryReader(int systemMemoryMb, Func<long>? availableMemory)
    {
        _availableMemory = availableMemory;
        double system = systemMemoryMb * 1048576.0;
        long usable = (long)(system * (systemMemoryMb / 1000.0 < 3.5 ? 0.6 : 0.5));
        _lowMemoryThreshold = (long)Math.Clamp(0.15f * usable, MinimumSafetyBuffer, MaximumSafetyBuffer);
        // As on Android, the budget is what the process could allocate when the reader was made.
        _memoryBudget = Available();
    }

    public long LowMemoryThreshold => _lowMemoryThreshold;

    private long Available() => _availableMemory?.Invoke() ?? 0;

    public double GetTotalUsedMemory() => Math.Max(0, _memoryBudget - Available());

    public double GetMemoryBudget() => _memoryBudget - _lowMemoryThreshold;

    public bool CanAllocateMemoryFor(long bytes) => _lowMemoryThreshold < Available() - bytes;

    public long AvailableForAllocation() => Available() - _lowMemoryThreshold;
}
