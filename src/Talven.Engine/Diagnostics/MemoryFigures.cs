namespace Talven.Engine;

/// <summary>
/// The process's memory figures: the managed heap, the engine's CPU copies of assets, what was sent to the
/// graphics device, and the memory reserved from the system.
/// </summary>
public static class MemoryFigures
{
    private static long _allocated;
    private static long _graphics;

    public static long ManagedHeapBytes => GC.GetTotalMemory(false);

    /// <summary>CPU copies of textures and meshes that the engine holds.</summary>
    public static long TotalAllocatedBytes => Interlocked.Read(ref _allocated);

    /// <summary>Bytes uploaded to the graphics device and not released.</summary>
    public static long GraphicsDriverBytes => Interlocked.Read(ref _graphics);

    public static long TotalReservedBytes => GC.GetGCMemoryInfo().TotalCommittedBytes;

    public static void AddAllocated(long bytes) => Interlocked.Add(ref _allocated, bytes);

    public static void AddGraphics(long bytes) => Interlocked.Add(ref _graphics, bytes);
}
