using System.Runtime.CompilerServices;

namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// The records an analytics walk has met, by reference, with what each became. A report's walk meets tens of
/// thousands: an open-addressed table of key and value side by side costs one memory access per look-up where
/// a dictionary with a comparer costs several, and it is kept from walk to walk at its size.
/// </summary>
internal sealed class MetRecords
{
    private const int FirstSize = 64;
    private const int FirstShift = 26;

    private struct Slot
    {
        public object? Key;
        public object? Value;
    }

    private Slot[] _slots = new Slot[FirstSize];
    // 32 less the bits of the table size: the place is the top bits of the spread hash.
    private int _shift = FirstShift;
    private int _count;

    public int Count => _count;

    /// <summary>The place of a record's value: found tells whether the record was met before; a new place holds null.</summary>
    public ref object? GetValueRefOrAdd(object key, out bool found)
    {
        // Kept at most half full, so a free slot ends every probe.
        if ((_count + 1) * 2 > _slots.Length) Grow();
        var slots = _slots;
        int mask = slots.Length - 1;
        // Fibonacci hashing: the multiplication spreads every bit of the identity hash over the top bits.
        int at = (int)((uint)RuntimeHelpers.GetHashCode(key) * 0x9E3779B9u >> _shift);
        while (true)
        {
            ref var slot = ref slots[at];
            if (slot.Key is null)
            {
                slot.Key = key;
                _count++;
                found = false;
                return ref slot.Value;
            }
            if (ReferenceEquals(slot.Key, key))
            {
                found = true;
                return ref slot.Value;
            }
            at = (at + 1) & mask;
        }
    }

    /// <summary>Forgets every record (the table keeps its size for the next walk).</summary>
    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_slots);
        _count = 0;
    }

    private void Grow()
    {
        var old = _slots;
        _slots = new Slot[old.Length * 2];
        _shift--;
        _count = 0;
        foreach (var slot in old)
        {
            if (slot.Key is null) continue;
            GetValueRefOrAdd(slot.Key, out _) = slot.Value;
        }
    }
}
