using System.Text;

namespace Talven.Server.Rooms;

/// <summary>The bytes a room keeps for properties and buffered messages, as the bounds count them.</summary>
internal static class RoomStateSize
{
    /// <summary>What each entry costs beside its key and value, so many empty entries count too.</summary>
    private const int EntryOverhead = 16;

    public static long Of(Dictionary<string, byte[]> properties)
    {
        long total = 0;
        foreach (var (k, v) in properties) total += Entry(k, v);
        return total;
    }

    public static long Of(EventWire e) => EntryOverhead + e.Payload.Length + Encoding.UTF8.GetByteCount(e.Name) + 4L * (e.ViewIds?.Length ?? 0);

    public static long Of(List<EventWire> buffered)
    {
        long total = 0;
        foreach (var e in buffered) total += Of(e);
        return total;
    }

    /// <summary>The size <paramref name="target"/> would have with <paramref name="changes"/> applied (null values remove).</summary>
    public static long After(Dictionary<string, byte[]> target, Dictionary<string, byte[]?> changes)
    {
        long total = Of(target);
        foreach (var (k, v) in changes)
        {
            if (k == null) continue;
            if (target.TryGetValue(k, out var old)) total -= Entry(k, old);
            if (v != null) total += Entry(k, v);
        }
        return total;
    }

    /// <summary>Whether the change may be made: it stays within the limit, or it does not grow the table.</summary>
    public static bool Fits(Dictionary<string, byte[]> target, Dictionary<string, byte[]?>? changes, long limit)
    {
        if (changes == null || limit <= 0) return true;
        long after = After(target, changes);
        return after <= limit || after <= Of(target);
    }

    private static long Entry(string key, byte[] value) => EntryOverhead + Encoding.UTF8.GetByteCount(key) + value.Length;
}
