/*
 * Walks the section headers of an ELF image held in memory and, in each full symbol table it
 * reaches, matches entry names against the wanted ones. Read does the walking and Bytes cuts a
 * section's contents out of the file.
 */
using System.Buffers.Binary;
using System.Text;

namespace Talven.Engine.RaylibBackend;

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// The ELF section type of the full table; the dynamic symbol table has another type and is
    /// passed over.
    /// </summary>
    private const int SymbolTable = 2;

    /// <summary>The values of the names found (a name the file lacks is absent); empty for a file that is no such ELF or has no symbol table.</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // Bytes 4 and 5 give the class (2 is 64-bit) and the byte order (1 is little-endian).
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1) return found;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return found;

        for (int i = 0; i < sectionCount; i++)
        {
            var header = file.Slice((int)sectionsAt + i * sectionSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var symbols = Bytes(file, header);
            // A symbol table's link field is the index of the section that holds its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
            if (link >= sectionCount || entrySize < 24) return found;
            var strings = Bytes(file, file.Slice((int)sectionsAt + link * sectionSize, 64));
            for (int at = 0; at + (int)entrySize <= symbols.Length; at += (int)entrySize)
            {
                var symbol = symbols.Slice(at, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                // Offset 0 marks a symbol without a name.
                if (nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                // Names end at a zero byte; without one, the rest of the table is taken.
                int end = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                // When a name occurs twice, the later entry wins.
                if (names.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Bytes(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header)
    {
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        // A section reaching past the file's end counts as empty, so its symbols are skipped.
        return offset + size > (ulong)file.Length ? ReadOnlySpan<byte>.Empty : file.Slice((int)offset, (int)size);
    }
}
