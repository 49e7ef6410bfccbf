namespace Talven.Content.Loading;

/// <summary>
/// The application may use what was free when the reader was made, down to the system's low-memory
/// threshold plus the headset's safety buffer.
/// </summary>
public class AndroidMemoryReader : IMemoryReader
{
    private readonly long _memoryBudget;
    private readonly long _lowMemoryThreshold;
    private readonly IAndroidActivityManager _systemService;

    public AndroidMemoryReader(long safetyBuffer, IAndroidActivityManager systemService)
    {
        _systemService = systemService;
        _memoryBudget = AvailMem();
        _lowMemoryThreshold = safetyBuffer + systemService.ReadMemoryInfo("threshold");
    }

    public IAndroidActivityManager SystemService => _systemService;

    private long AvailMem() => _systemService.ReadMemoryInfo("availMem");

    public double GetTotalUsedMemory() => _memoryBudget - AvailMem();

    public double GetMemoryBudget() => _memoryBudget - _lowMemoryThreshold;

    public bool CanAllocateMemoryFor(long bytes) => _lowMemoryThreshold < AvailMem() - bytes;

    public long AvailableForAllocation() => AvailMem() - _lowMemoryThreshold;
}
