/*
 * Answers whether content fits in memory by comparing a usage figure, read afresh on every query,
 * with a budget fixed at construction.
 */
using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>Desktop and editor: a fixed budget against the managed heap and the engine's figures.</summary>
public class DefaultMemoryReader : IMemoryReader
{
    private readonly double _memoryBudget;
    private readonly Func<double> _usedMemory;

    public DefaultMemoryReader(double memoryBudget, Func<double>? usedMemory = null)
    {
        _memoryBudget = memoryBudget;
        _usedMemory = usedMemory ?? EngineUsedMemory;
    }

    /// <summary>
    /// Takes the larger of the summed figures and the reserved total: sums of 700 against 900
    /// reserved give 900.
    /// </summary>
    private static double EngineUsedMemory() =>
        Math.Max((double)MemoryFigures.ManagedHeapBytes + MemoryFigures.TotalAllocatedBytes + MemoryFigures.GraphicsDriverBytes,
            MemoryFigures.TotalReservedBytes);

    public double GetTotalUsedMemory() => _usedMemory();

    public double GetMemoryBudget() => _memoryBudget;

    /// <summary>
    /// The comparison is strict: with a budget of 1000 and 900 used, 99 bytes fit and 100 do not.
    /// </summary>
    public bool CanAllocateMemoryFor(long bytes) => GetTotalUsedMemory() + bytes < _memoryBudget;

    /// <summary>
    /// Turns negative once usage passes the budget.
    /// </summary>
    public long AvailableForAllocation() => (long)Math.Min(_memoryBudget - GetTotalUsedMemory(), long.MaxValue);
}
