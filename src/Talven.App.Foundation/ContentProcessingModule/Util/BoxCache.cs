namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// Shared boxes for the values records hold most (small counts and sides, flags): a report walk would
/// otherwise box each of tens of thousands anew. Boxed values are never changed, so sharing them is safe.
/// </summary>
internal static class BoxCache
{
    private const int Smallest = -16;
    private const int Largest = 4096;

    private static readonly object[] Ints = MakeInts();
    private static readonly object[] Longs = MakeLongs();
    private static readonly object True = true;
    private static readonly object False = false;

    public static object Box(int value) => value is >= Smallest and <= Largest ? Ints[value - Smallest] : value;

    public static object Box(long value) => value is >= Smallest and <= Largest ? Longs[value - Smallest] : value;

    public static object Box(bool value) => value ? True : False;

    private static object[] MakeInts()
    {
        var boxes = new object[Largest - Smallest + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i + Smallest;
        return boxes;
    }

    private static object[] MakeLongs()
    {
        var boxes = new object[Largest - Smallest + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = (long)(i + Smallest);
        return boxes;
    }
}
