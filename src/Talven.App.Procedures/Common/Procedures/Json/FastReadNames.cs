using Newtonsoft.Json;

namespace Talven.Common.Procedures;

/// <summary>
/// The member names <see cref="ProcedureFastReader"/> knows, each with a fixed number, as the reader's name
/// table: a known name in the text comes back as the one shared text (no new string per name), and the reader
/// learns its number, so that the member it sets is found in an array instead of by the name's text again.
/// One table per read; the set of names behind it is shared and never changes once made.
/// </summary>
internal sealed class FastReadNames : JsonNameTable
{
    private static readonly object Gate = new();
    // Vector and colour components and the type key are read by converters, not from contracts.
    private static NameSet _shared = NameSet.Make(["x", "y", "z", "w", "r", "g", "b", "a", "Type"]);

    private readonly NameSet _set = _shared;

    /// <summary>The text the last name was given as, or null when it was not a known name.</summary>
    public string? LastName { get; private set; }

    /// <summary>The number of <see cref="LastName"/>.</summary>
    public int LastId { get; private set; } = -1;

    /// <summary>How many names are known now; numbers run from 0 below it.</summary>
    public static int Count => _shared.Names.Length;

    /// <summary>Adds names not known yet; those known keep their numbers.</summary>
    public static void Add(IEnumerable<string> names)
    {
        lock (Gate)
        {
            var known = _shared;
            var added = names.Where(name => known.Find(name) < 0).Distinct(StringComparer.Ordinal).ToArray();
            if (added.Length > 0) _shared = NameSet.Make([.. known.Names, .. added]);
        }
    }

    public override string? Get(char[] key, int start, int length)
    {
        int id = _set.Find(key.AsSpan(start, length));
        LastId = id;
        return LastName = id < 0 ? null : _set.Names[id];
    }

    // Open addressing over a power-of-two table at most half full; a slot holds a name's number plus one.
    private sealed class NameSet
    {
        private readonly int[] _slots;
        private readonly int _mask;

        private NameSet(string[] names)
        {
            Names = names;
            int size = 16;
            while (size < names.Length * 2) size *= 2;
            _slots = new int[size];
            _mask = size - 1;
            for (int id = 0; id < names.Length; id++)
            {
                int slot = Hash(names[id]) & _mask;
                while (_slots[slot] != 0) slot = (slot + 1) & _mask;
                _slots[slot] = id + 1;
            }
        }

        public string[] Names { get; }

        public static NameSet Make(string[] names) => new(names);

        public int Find(ReadOnlySpan<char> name)
        {
            for (int slot = Hash(name) & _mask; ; slot = (slot + 1) & _mask)
            {
                int entry = _slots[slot];
                if (entry == 0) return -1;
                if (name.SequenceEqual(Names[entry - 1])) return entry - 1;
            }
        }

        // Length and four characters, not a loop over all: names are short and differ at the ends.
        private static int Hash(ReadOnlySpan<char> name)
        {
            int length = name.Length;
            if (length == 0) return 0;
            uint hash = (uint)length * 0x9E3779B1u;
            hash ^= (name[0] | ((uint)name[length - 1] << 16)) * 0x85EBCA6Bu;
            hash ^= (name[length >> 1] | ((uint)name[(length * 3) >> 2] << 16)) * 0xC2B2AE35u;
            return (int)(hash ^ (hash >> 16));
        }
    }
}
