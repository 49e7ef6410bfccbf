namespace Talven.Content.Loading;

/// <summary>A platform's memory figures, in bytes.</summary>
public interface IMemoryReader
{
    double GetTotalUsedMemory();

    double GetMemoryBudget();

    bool CanAllocateMemoryFor(long bytes);

    long AvailableForAllocation();
}
