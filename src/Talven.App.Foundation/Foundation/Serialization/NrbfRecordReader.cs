/*
 * Turns a legacy binary object stream into plain maps, arrays and values. ReadRoot creates a
 * reader for the bytes, and Read takes the header, then passes each top-level record to ReadRecord
 * until the end marker. Class and object array records fetch their contents through ReadValue,
 * which calls ReadRecord again for nested records. Objects are stored by id as they are read; a
 * reference to an id not yet stored leaves a fix-up, and Read applies the fix-ups after the last
 * record, before it looks up the root.
 */
using System.Text;

namespace Talven.Foundation.Serialization;

/// <summary>
/// Reads the records of a legacy binary object stream as plain data: class records become
/// <see cref="NrbfObject"/> member maps, strings and primitive arrays become values, references
/// are resolved by object id. No type named in the stream is ever looked up or created.
/// </summary>
internal sealed class NrbfRecordReader
{
    // Record kinds of the stream.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembers = 2, ClassWithMembers = 3,
        SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7,
        MemberPrimitiveTyped = 8, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleObject = 16, ArraySingleString = 17;

    /// <summary>
    /// Bounds the recursion between ReadRecord and ReadValue: a top-level record has depth 0 and
    /// each member or item level adds 1, so a record at depth 65 is refused.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// The layout of a class, kept so later records can reuse it. The three arrays run in parallel:
    /// index i describes the same member in each.
    /// </summary>
    private sealed record ClassMetadata(string Name, string[] MemberNames, byte[] BinaryTypes, object?[] AdditionalInfo);

    private readonly BinaryReader _reader;
    /// <summary>
    /// Keyed by the object id of the record that spelled the layout out, which is the id a
    /// ClassWithId record cites.
    /// </summary>
    private readonly Dictionary<int, ClassMetadata> _metadata = new();
    private readonly Dictionary<int, object?> _objects = new();
    /// <summary>
    /// Slots whose reference named an object not yet stored, each with the action that fills the
    /// slot once the object is known.
    /// </summary>
    private readonly List<(Action<object?> Assign, int Id)> _fixups = new();
    /// <summary>
    /// Array slots still to be left null by the last multiple-null record; ReadObjectItems counts
    /// it down.
    /// </summary>
    private int _nullsPending;

    private NrbfRecordReader(byte[] bytes) => _reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);

    /// <summary>The root object of the stream (the object the header names as root).</summary>
    public static object? ReadRoot(byte[] bytes)
    {
        var reader = new NrbfRecordReader(bytes);
        // Only an early end is translated here; the reader's other exceptions reach the caller
        // unchanged.
        try
        {
            return reader.Read();
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("The legacy record stream ended early.", e);
        }
    }

    private object? Read()
    {
        if (_reader.ReadByte() != SerializedStreamHeader) throw new InvalidDataException("The legacy record stream has no header.");
        int rootId = _reader.ReadInt32();
        _reader.ReadInt32(); // header id
        _reader.ReadInt32(); // major version
        _reader.ReadInt32(); // minor version

        while (true)
        {
            byte kind = _reader.ReadByte();
            if (kind == MessageEnd) break;
            // The result is dropped because records that can be referenced have stored themselves
            // in _objects under their id.
            ReadRecord(kind, 0);
        }
        // Runs only after the end marker, because a referenced object may be any later record of
        // the stream.
        foreach (var (assign, id) in _fixups)
            assign(_objects.TryGetValue(id, out var target) ? target : throw new InvalidDataException($"Reference to unknown object {id}."));
        return _objects.TryGetValue(rootId, out var root) ? root : throw new InvalidDataException("The root object is missing.");
    }

    private object? ReadRecord(byte kind, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("The legacy record stream nests too deeply.");
        switch (kind)
        {
            case BinaryLibrary:
                _reader.ReadInt32();
                ReadString();
                return ReadRecord(_reader.ReadByte(), depth); // a library record precedes the record that uses it
            case ClassWithMembersAndTypes:
                return ReadClass(ReadMetadata(withTypes: true, withLibrary: true), depth);
            case SystemClassWithMembersAndTypes:
                return ReadClass(ReadMetadata(withTypes: true, withLibrary: false), depth);
            case ClassWithId:
            {
                // This record holds only its own id and the id of an earlier class record, then
                // the member values; names and types come from that earlier layout.
                int objectId = _reader.ReadInt32();
                int metadataId = _reader.ReadInt32();
                if (!_metadata.TryGetValue(metadataId, out var meta)) throw new InvalidDataException($"Unknown class metadata {metadataId}.");
                return ReadMembers(objectId, meta, depth);
            }
            case BinaryObjectString:
            {
                int id = _reader.ReadInt32();
                var text = ReadString();
                _objects[id] = text;
                return text;
            }
            case ArraySinglePrimitive:
            {
                int id = _reader.ReadInt32();
                int length = ReadLength();
                byte type = _reader.ReadByte();
                var array = Array.CreateInstance(PrimitiveClrType(type), length);
                for (int i = 0; i < length; i++) array.SetValue(ReadPrimitive(type), i);
                _objects[id] = array;
                return array;
            }
            case ArraySingleObject:
            case ArraySingleString:
            {
                int id = _reader.ReadInt32();
                var items = ReadObjectItems(ReadLength(), depth);
                _objects[id] = items;
                return items;
            }
            case BinaryArray:
                return ReadBinaryArray(depth);
            case MemberPrimitiveTyped:
                return ReadPrimitive(_reader.ReadByte());
            case ObjectNull:
                return null;
            case ObjectNullMultiple256:
                // Only the count is stored here; the null returned fills the first of these slots
                // and ReadObjectItems skips the rest.
                _nullsPending = _reader.ReadByte();
                return null;
            case ObjectNullMultiple:
                _nullsPending = _reader.ReadInt32();
                return null;
            case SystemClassWithMembers:
            case ClassWithMembers:
                throw new NotSupportedException("Legacy class records without member types are not supported.");
            default:
                throw new InvalidDataException($"Unknown legacy record kind {kind}.");
        }
    }

    /// <summary>
    /// Reads the layout column by column: first the names, then the type bytes, then the extra
    /// information. The loops cannot be merged, as that would read the bytes in the wrong order.
    /// The layout is stored under the object id before any member value is read, so a nested record
    /// can already cite it.
    /// </summary>
    private (int ObjectId, ClassMetadata Meta) ReadMetadata(bool withTypes, bool withLibrary)
    {
        int objectId = _reader.ReadInt32();
        string name = ReadString();
        int count = ReadLength();
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = ReadString();
        var types = new byte[count];
        for (int i = 0; i < count; i++) types[i] = _reader.ReadByte();
        var info = new object?[count];
        for (int i = 0; i < count; i++)
        {
            // Only the primitive kind is used later, by ReadMembers; the other entries must still
            // be read to keep the stream position right.
            info[i] = types[i] switch
            {
                0 or 7 => _reader.ReadByte(),               // primitive kind
                3 => ReadString(),                           // system class name
                4 => (ReadString(), _reader.ReadInt32()),    // class name and library id
                _ => null,
            };
        }
        if (withLibrary) _reader.ReadInt32();
        var meta = new ClassMetadata(name, names, types, info);
        _metadata[objectId] = meta;
        return (objectId, meta);
    }

    private NrbfObject ReadClass((int ObjectId, ClassMetadata Meta) header, int depth) => ReadMembers(header.ObjectId, header.Meta, depth);

    private NrbfObject ReadMembers(int objectId, ClassMetadata meta, int depth)
    {
        var obj = new NrbfObject(meta.Name);
        // Stored before the members are read, so a member that refers back to its own object finds
        // it at once.
        _objects[objectId] = obj;
        for (int i = 0; i < meta.MemberNames.Length; i++)
        {
            string member = meta.MemberNames[i];
            if (meta.BinaryTypes[i] == 0)
            {
                // A primitive member has no record kind in front of its value; the layout alone
                // says how to read it.
                obj.Members[member] = ReadPrimitive((byte)meta.AdditionalInfo[i]!);
                continue;
            }
            // For a forward reference this yields null for now, and the fix-up later overwrites
            // the same map entry.
            var value = ReadValue(depth + 1, v => obj.Members[member] = v);
            obj.Members[member] = value;
        }
        return obj;
    }

    private object?[] ReadObjectItems(int length, int depth)
    {
        var items = new object?[length];
        for (int i = 0; i < length; i++)
        {
            // With 5 slots holding an item, a run of 3 nulls and an item, slot 1 reads the run and
            // leaves 2 pending, slots 2 and 3 use those up without reading, and slot 4 reads the
            // next record.
            if (_nullsPending > 0) { _nullsPending--; continue; }
            // A copy for each pass, since the fix-up runs after the loop, when i itself has moved
            // on.
            int index = i;
            items[i] = ReadValue(depth + 1, v => items[index] = v);
            if (_nullsPending > 0) _nullsPending--; // the null record counts for its first slot
        }
        return items;
    }

    private object? ReadBinaryArray(int depth)
    {
        int id = _reader.ReadInt32();
        byte arrayType = _reader.ReadByte();
        int rank = _reader.ReadInt32();
        int length = 1;
        // The dimensions are flattened: 3 by 4 gives one run of 12 items. A product beyond the int
        // range raises an OverflowException instead of wrapping.
        for (int i = 0; i < rank; i++) length = checked(length * ReadLength());
        if (arrayType is 3 or 4 or 5)
            for (int i = 0; i < rank; i++) _reader.ReadInt32(); // lower bounds
        // Lower bounds are read only to get past them, so the resulting array starts at 0
        // regardless.
        byte itemType = _reader.ReadByte();
        object? info = itemType switch
        {
            0 or 7 => _reader.ReadByte(),
            3 => ReadString(),
            4 => (ReadString(), _reader.ReadInt32()),
            _ => null,
        };
        object result;
        if (itemType == 0)
        {
            byte primitive = (byte)info!;
            var array = Array.CreateInstance(PrimitiveClrType(primitive), length);
            for (int i = 0; i < length; i++) array.SetValue(ReadPrimitive(primitive), i);
            result = array;
        }
        else
        {
            result = ReadObjectItems(length, depth);
        }
        // Stored only once filled, so an item that refers to its own array goes through a fix-up,
        // unlike a member of a class.
        _objects[id] = result;
        return result;
    }

    /// <summary>A member value that is a record of its own: inline, a reference (resolved later) or null.</summary>
    private object? ReadValue(int depth, Action<object?> assignLater)
    {
        // References are handled here and not in ReadRecord because only the caller knows which
        // slot to fill later.
        byte kind = _reader.ReadByte();
        if (kind == MemberReference)
        {
            int id = _reader.ReadInt32();
            if (_objects.TryGetValue(id, out var known) && known is not null) return known;
            _fixups.Add((assignLater, id));
            return null;
        }
        return ReadRecord(kind, depth);
    }

    private int ReadLength()
    {
        int length = _reader.ReadInt32();
        long left = _reader.BaseStream.Length - _reader.BaseStream.Position;
        // Checked before the caller allocates anything: a count of 1000 with 10 bytes left is
        // refused.
        if (length < 0 || length > left) throw new InvalidDataException("A legacy record length runs past the end of the stream.");
        return length;
    }

    private string ReadString()
    {
        int length = Read7BitLength();
        // The length can be negative, because the fifth length byte can reach the sign bit.
        if (length < 0 || length > _reader.BaseStream.Length - _reader.BaseStream.Position)
            throw new InvalidDataException("A legacy text runs past the end of the stream.");
        return Encoding.UTF8.GetString(_reader.ReadBytes(length));
    }

    private int Read7BitLength()
    {
        int value = 0;
        // Seven bits per byte, lowest first, with the high bit meaning that more follow: 0x96 0x01
        // gives 22 + (1 << 7) = 150. Five bytes cover an int, so a fifth byte that still asks for
        // more is malformed.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = _reader.ReadByte();
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new InvalidDataException("A legacy text length is malformed.");
    }

    /// <summary>
    /// Must consume exactly the bytes of the given kind, or every later read is shifted. Decimals
    /// are stored as text, and kind 17 is a null that takes no bytes.
    /// </summary>
    private object? ReadPrimitive(byte type) => type switch
    {
        1 => _reader.ReadBoolean(),
        2 => _reader.ReadByte(),
        3 => _reader.ReadChar(),
        5 => decimal.Parse(ReadString(), System.Globalization.CultureInfo.InvariantCulture),
        6 => _reader.ReadDouble(),
        7 => _reader.ReadInt16(),
        8 => _reader.ReadInt32(),
        9 => _reader.ReadInt64(),
        10 => _reader.ReadSByte(),
        11 => _reader.ReadSingle(),
        12 => new TimeSpan(_reader.ReadInt64()),
        13 => DateTime.FromBinary(_reader.ReadInt64()),
        14 => _reader.ReadUInt16(),
        15 => _reader.ReadUInt32(),
        16 => _reader.ReadUInt64(),
        17 => null,
        18 => ReadString(),
        _ => throw new InvalidDataException($"Unknown legacy primitive kind {type}."),
    };

    /// <summary>
    /// Has to agree with what ReadPrimitive returns for the same kind, since those values are put
    /// into an array of this type. Kind 17 has no entry, so an array of it is refused.
    /// </summary>
    private static Type PrimitiveClrType(byte type) => type switch
    {
        1 => typeof(bool), 2 => typeof(byte), 3 => typeof(char), 5 => typeof(decimal), 6 => typeof(double),
        7 => typeof(short), 8 => typeof(int), 9 => typeof(long), 10 => typeof(sbyte), 11 => typeof(float),
        12 => typeof(TimeSpan), 13 => typeof(DateTime), 14 => typeof(ushort), 15 => typeof(uint), 16 => typeof(ulong),
        18 => typeof(string),
        _ => throw new InvalidDataException($"Unknown legacy primitive kind {type}."),
    };
}

/// <summary>One class record of a legacy stream: its class name and member values, as data.</summary>
internal sealed class NrbfObject
{
    public NrbfObject(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>
    /// Names that differ only in case are separate members, and a repeated name keeps the value
    /// assigned last.
    /// </summary>
    public Dictionary<string, object?> Members { get; } = new(StringComparer.Ordinal);
}
