/*
 * Turns the arguments of calls, stream frames and properties into compact little-endian bytes and
 * back, each value being a one-byte tag followed by its payload. Encode and EncodeValue write into
 * a buffer kept per thread and return a copy, while WriteValue and TryWrite append to a writer the
 * caller owns, whose bytes ToList can frame. Decode reads a whole list at once; Validate, then
 * ReadAt or TryReadAt, reads it one value at a time. Write, Skip and Value each know the layout of
 * every tag, so a change to one must be made in all three.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Talven.Platform.Rooms;

/// <summary>An enumeration value as it travels: the receiver turns it into the parameter's enumeration type.</summary>
public readonly record struct RoomEnumValue(long Value);

/// <summary>
/// Encodes the values a call, a stream frame or a property carries, each with a type tag. Decoding
/// checks every length against what is left, so a malformed payload fails with <see cref="FormatException"/>
/// and nothing else.
/// </summary>
public static class RoomCodec
{
    /// <summary>
    /// These numbers travel in the payload, so both ends must agree on them and renumbering one
    /// makes older bytes read as another type. A new kind needs an unused number and an arm in
    /// Write, Skip and Value.
    /// </summary>
    private const byte Null = 0, False = 1, True = 2, Int = 3, Long = 4, Float = 5, Double = 6, Text = 7, Bytes = 8,
        Ints = 9, Floats = 10, Values = 11, Vector = 12, Rotation = 13, Enum = 14, Player = 15, Texts = 16, Map = 17,
        Short = 18, Byte = 19;

    /// <summary>
    /// Writer and reader share this limit, so whatever nesting Write accepts can also be read.
    /// Top-level values are at depth 0: a value inside 16 nested arrays is accepted, one inside 17
    /// is refused. It also bounds the recursion a payload can cause.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>
    /// The list itself has no tag: a 4-byte count comes first, then the tagged values. For example
    /// true and 5 give 02 00 00 00, then 02, then 03 05 00 00 00, ten bytes in all. Read it with
    /// Decode or Validate, not DecodeValue.
    /// </summary>
    public static byte[] Encode(IReadOnlyList<object?> values)
    {
        var w = Scratch();
        WriteCount(w, values.Count);
        for (int i = 0; i < values.Count; i++) Write(w, values[i], 0);
        return Finish(w);
    }

    /// <summary>
    /// Writes the tagged value alone with no count in front, so DecodeValue is its counterpart and
    /// Decode would take the tag for part of a count.
    /// </summary>
    public static byte[] EncodeValue(object? value)
    {
        var w = Scratch();
        Write(w, value, 0);
        return Finish(w);
    }

    // Every remote call is encoded, so each thread keeps its buffer; only the finished bytes are new. Writing never
    // encodes again, so one buffer a thread is enough.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _scratch;

    /// <summary>
    /// Resetting here rather than after use also drops what an encode that threw halfway left
    /// behind. The buffer's capacity stays, so later encodes on the thread usually allocate only
    /// their result.
    /// </summary>
    private static ArrayBufferWriter<byte> Scratch()
    {
        var w = _scratch ??= new ArrayBufferWriter<byte>(256);
        w.ResetWrittenCount();
        return w;
    }

    // A rare large call's buffer is not kept.
    private static byte[] Finish(ArrayBufferWriter<byte> w)
    {
        // The copy is needed because the next encode on this thread overwrites the buffer.
        var bytes = w.WrittenSpan.ToArray();
        if (w.Capacity > 64 * 1024) _scratch = null;
        return bytes;
    }

    /// <param name="player">Turns an actor number into the participant record the receiver knows.</param>
    public static object?[] Decode(ReadOnlySpan<byte> data, Func<int, RoomPlayer>? player = null)
    {
        // Without a player function, participants are still decoded, as bare records holding only
        // their actor number.
        var r = new Reader(data, player);
        int count = r.Count();
        var values = new object?[count];
        for (int i = 0; i < count; i++) values[i] = r.Value(0);
        // Bytes left over mean that sender and receiver disagree about the layout, so the whole
        // list is refused rather than returned in part.
        if (!r.AtEnd) throw new FormatException("Trailing bytes after the values.");
        return values;
    }

    /// <summary>
    /// Walks an encoded list of values without making any, and gives its count and where the first value starts;
    /// a malformed one fails with <see cref="FormatException"/>. After this the values can be read one at a time.
    /// </summary>
    internal static int Validate(ReadOnlySpan<byte> data, out int firstAt)
    {
        // No player function is needed, because Skip only steps over actor numbers.
        var r = new Reader(data, null);
        int count = r.Count();
        firstAt = r.At;
        for (int i = 0; i < count; i++) r.Skip(0);
        if (!r.AtEnd) throw new FormatException("Trailing bytes after the values.");
        return count;
    }

    /// <summary>Reads the value at <paramref name="at"/> of a validated list and moves past it.</summary>
    internal static object? ReadAt(ReadOnlySpan<byte> data, ref int at, Func<int, RoomPlayer>? player)
    {
        // A fresh reader is placed at the caller's position, which must be the start of a value.
        // The position is written back only after the read succeeds, so a failure leaves it where
        // it was.
        var r = new Reader(data, player) { At = at };
        var v = r.Value(0);
        at = r.At;
        return v;
    }

    /// <summary>
    /// Reads the value at <paramref name="at"/> of a validated list as a T without boxing, when it is one of the
    /// plain types a pose is made of and T is its type; otherwise leaves <paramref name="at"/> alone and gives false.
    /// </summary>
    internal static bool TryReadAt<T>(ReadOnlySpan<byte> data, ref int at, out T value)
    {
        // There must be a value left at this position; the caller keeps track of that with the
        // count from Validate.
        byte tag = data[at];
        var body = data[(at + 1)..];
        // The type test comes first because the reinterpreting cast below is valid only when T is
        // exactly that type. A nullable or object T matches none of the branches and ends in
        // false, and the caller can then use ReadAt from the same position.
        if (typeof(T) == typeof(bool) && tag is False or True)
        {
            bool b = tag == True;
            value = Unsafe.As<bool, T>(ref b);
            at += 1;
            return true;
        }
        if (typeof(T) == typeof(int) && tag == Int)
        {
            int i = BinaryPrimitives.ReadInt32LittleEndian(body);
            value = Unsafe.As<int, T>(ref i);
            // The steps are the tag plus the payload: 1 for a bool, 5 for an int or float, 13 for
            // a vector and 17 for a rotation. They must match what Write produces, or the next
            // read starts in the middle of a value.
            at += 5;
            return true;
        }
        if (typeof(T) == typeof(float) && tag == Float)
        {
            float f = BinaryPrimitives.ReadSingleLittleEndian(body);
            value = Unsafe.As<float, T>(ref f);
            at += 5;
            return true;
        }
        if (typeof(T) == typeof(Vector3) && tag == Vector)
        {
            var v = new Vector3(F(body, 0), F(body, 4), F(body, 8));
            value = Unsafe.As<Vector3, T>(ref v);
            at += 13;
            return true;
        }
        if (typeof(T) == typeof(Quaternion) && tag == Rotation)
        {
            var q = new Quaternion(F(body, 0), F(body, 4), F(body, 8), F(body, 12));
            value = Unsafe.As<Quaternion, T>(ref q);
            at += 17;
            return true;
        }
        // Reached both for an unsupported T and for a tag of another type. There is no conversion,
        // so an int on the wire is not read as a float.
        value = default!;
        return false;
    }

    /// <summary>Writes a value of one of the plain types a pose is made of without boxing it; false for any other type.</summary>
    internal static bool TryWrite<T>(ArrayBufferWriter<byte> w, T value)
    {
        // Produces the same bytes as Write does for these types, so either reading path can take
        // them. Nothing is appended when the result is false, which lets the caller fall back to
        // WriteValue.
        if (typeof(T) == typeof(bool)) Tag(w, Unsafe.As<T, bool>(ref value) ? True : False);
        else if (typeof(T) == typeof(int)) { Tag(w, Int); Int32(w, Unsafe.As<T, int>(ref value)); }
        else if (typeof(T) == typeof(float)) { Tag(w, Float); Single(w, Unsafe.As<T, float>(ref value)); }
        else if (typeof(T) == typeof(Vector3)) WriteVector(w, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Quaternion)) WriteRotation(w, Unsafe.As<T, Quaternion>(ref value));
        else return false;
        return true;
    }

    /// <summary>
    /// The boxing route for types TryWrite refuses. If it throws on a nested value, the bytes
    /// already appended stay in the caller's writer.
    /// </summary>
    internal static void WriteValue(ArrayBufferWriter<byte> w, object? value) => Write(w, value, 0);

    /// <summary>A list frame: the count, then values already encoded one after another.</summary>
    internal static byte[] ToList(int count, ReadOnlySpan<byte> encodedValues)
    {
        // Gives the same layout as Encode. The count must equal the number of values in the bytes;
        // it is not checked here, and a wrong one makes Decode and Validate fail.
        var frame = new byte[4 + encodedValues.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, count);
        encodedValues.CopyTo(frame.AsSpan(4));
        return frame;
    }

    /// <summary>
    /// The offset counts from the first byte after the tag, so the components of a vector lie at 0,
    /// 4 and 8.
    /// </summary>
    private static float F(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadSingleLittleEndian(s[at..]);

    public static object? DecodeValue(ReadOnlySpan<byte> data, Func<int, RoomPlayer>? player = null)
    {
        var r = new Reader(data, player);
        var v = r.Value(0);
        if (!r.AtEnd) throw new FormatException("Trailing bytes after the value.");
        return v;
    }

    /// <summary>
    /// Writes one tag and its payload, calling itself for the elements of maps and object arrays
    /// with the depth raised by one.
    /// </summary>
    private static void Write(ArrayBufferWriter<byte> w, object? v, int depth)
    {
        if (depth > MaxDepth) throw new ArgumentException("Values nest too deeply.");
        // The runtime type picks the arm. Since a string array is also an object array, its arm
        // must stay above the object array's, or texts would travel as Values and come back as
        // object arrays.
        switch (v)
        {
            case null: Tag(w, Null); break;
            case bool b: Tag(w, b ? True : False); break;
            case int i: Tag(w, Int); Int32(w, i); break;
            case long l: Tag(w, Long); BinaryPrimitives.WriteInt64LittleEndian(w.GetSpan(8), l); w.Advance(8); break;
            case float f: Tag(w, Float); BinaryPrimitives.WriteSingleLittleEndian(w.GetSpan(4), f); w.Advance(4); break;
            case double d: Tag(w, Double); BinaryPrimitives.WriteDoubleLittleEndian(w.GetSpan(8), d); w.Advance(8); break;
            case short s: Tag(w, Short); BinaryPrimitives.WriteInt16LittleEndian(w.GetSpan(2), s); w.Advance(2); break;
            case byte u: Tag(w, Byte); w.GetSpan(1)[0] = u; w.Advance(1); break;
            case string s: Tag(w, Text); String(w, s); break;
            case byte[] a: Tag(w, Bytes); WriteCount(w, a.Length); a.CopyTo(w.GetSpan(a.Length)); w.Advance(a.Length); break;
            case int[] a: Tag(w, Ints); WriteCount(w, a.Length); foreach (var x in a) Int32(w, x); break;
            case float[] a:
                Tag(w, Floats); WriteCount(w, a.Length);
                foreach (var x in a) { BinaryPrimitives.WriteSingleLittleEndian(w.GetSpan(4), x); w.Advance(4); }
                break;
            // A null element becomes an empty string, because the elements carry no tag that could
            // say null.
            case string[] a: Tag(w, Texts); WriteCount(w, a.Length); foreach (var x in a) String(w, x ?? ""); break;
            case Vector3 p: WriteVector(w, p); break;
            case Quaternion q: WriteRotation(w, q); break;
            // Only the actor number travels; the receiver looks up its own record for it.
            case RoomPlayer p: Tag(w, Player); Int32(w, p.ActorNumber); break;
            case RoomEnumValue e: Tag(w, Enum); BinaryPrimitives.WriteInt64LittleEndian(w.GetSpan(8), e.Value); w.Advance(8); break;
            // Any underlying type is widened to 8 bytes and the enumeration's type is not sent, so
            // decoding gives a RoomEnumValue. The full name is needed because the tag constant
            // Enum hides the type.
            case System.Enum e: Tag(w, Enum); BinaryPrimitives.WriteInt64LittleEndian(w.GetSpan(8), Convert.ToInt64(e)); w.Advance(8); break;
            case IReadOnlyDictionary<string, object?> m:
                Tag(w, Map); WriteCount(w, m.Count);
                foreach (var (k, x) in m) { String(w, k); Write(w, x, depth + 1); }
                break;
            case object?[] a: Tag(w, Values); WriteCount(w, a.Length); foreach (var x in a) Write(w, x, depth + 1); break;
            // There is no silent conversion: types without an arm, such as uint or a List, are
            // refused at the sender instead of failing at the receiver.
            default: throw new ArgumentException($"[Rooms] A value of type {v.GetType().Name} cannot travel.");
        }
    }

    private static void WriteVector(ArrayBufferWriter<byte> w, Vector3 p) { Tag(w, Vector); Floats3(w, p.X, p.Y, p.Z); }
    private static void WriteRotation(ArrayBufferWriter<byte> w, Quaternion q) { Tag(w, Rotation); Floats3(w, q.X, q.Y, q.Z); Single(w, q.W); }
    private static void Tag(ArrayBufferWriter<byte> w, byte tag) { w.GetSpan(1)[0] = tag; w.Advance(1); }
    private static void Int32(ArrayBufferWriter<byte> w, int v) { BinaryPrimitives.WriteInt32LittleEndian(w.GetSpan(4), v); w.Advance(4); }
    private static void Single(ArrayBufferWriter<byte> w, float v) { BinaryPrimitives.WriteSingleLittleEndian(w.GetSpan(4), v); w.Advance(4); }
    private static void Floats3(ArrayBufferWriter<byte> w, float x, float y, float z) { Single(w, x); Single(w, y); Single(w, z); }
    private static void WriteCount(ArrayBufferWriter<byte> w, int n) => Int32(w, n);

    /// <summary>
    /// The count is in UTF-8 bytes, not characters: "é" is written as a count of 2 and two bytes.
    /// The reader takes exactly that many bytes.
    /// </summary>
    private static void String(ArrayBufferWriter<byte> w, string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        WriteCount(w, n);
        Encoding.UTF8.GetBytes(s, w.GetSpan(n));
        w.Advance(n);
    }

    /// <summary>
    /// A cursor over the payload that advances with each read. It is a mutable struct, so passing
    /// it by value would advance only the copy.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data, Func<int, RoomPlayer>? player)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        /// <summary>
        /// Setting it is unchecked and meant for positions that an earlier read or Validate
        /// produced.
        /// </summary>
        public int At
        {
            readonly get => _at;
            set => _at = value;
        }

        /// <summary>Moves past one value, checking it as <see cref="Value"/> does, without making it.</summary>
        public void Skip(int depth)
        {
            // The same limit and the same lengths as in Value, so a list that passes Validate can
            // be read afterwards without running off its end.
            if (depth > MaxDepth) throw new FormatException("Values nest too deeply.");
            byte tag = Take(1)[0];
            switch (tag)
            {
                case Null or False or True: return;
                case Int or Float or Player: Take(4); return;
                case Long or Double or Enum: Take(8); return;
                case Short: Take(2); return;
                case Byte: Take(1); return;
                case Text or Bytes: Take(Count()); return;
                case Ints or Floats: Take(checked(Count() * 4)); return;
                case Vector: Take(12); return;
                case Rotation: Take(16); return;
                case Texts:
                {
                    int n = Count();
                    for (int i = 0; i < n; i++) Take(Count());
                    return;
                }
                case Map:
                {
                    int n = Count();
                    // The key has no tag, only a count and its bytes; the value after it is a full
                    // tagged value and may nest.
                    for (int i = 0; i < n; i++) { Take(Count()); Skip(depth + 1); }
                    return;
                }
                case Values:
                {
                    int n = Count();
                    for (int i = 0; i < n; i++) Skip(depth + 1);
                    return;
                }
                // A tag does not state its payload's length, so an unknown one cannot be stepped
                // over and reading has to stop.
                default: throw new FormatException($"Unknown value tag {tag}.");
            }
        }

        /// <summary>
        /// Bytes are consumed through here, which makes it the bounds check for the reads.
        /// Comparing with what is left avoids the overflow that adding a huge length to the
        /// position could cause. A failed take does not move the position.
        /// </summary>
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > _data.Length - _at) throw new FormatException("The payload ends early.");
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        /// <summary>
        /// Each counted element takes at least one byte, so a count above the bytes left cannot be
        /// true. Refusing it here stops a short payload claiming a million elements before an array
        /// of that size is allocated. Zero is valid and gives an empty result.
        /// </summary>
        public int Count()
        {
            int n = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            if (n < 0 || n > _data.Length - _at) throw new FormatException("A count runs past the payload.");
            return n;
        }

        private int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        private float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        /// <summary>
        /// Invalid UTF-8 does not throw; the decoder puts replacement characters in its place.
        /// </summary>
        private string Str() => Encoding.UTF8.GetString(Take(Count()));

        /// <summary>
        /// Reads the tag and makes the value it announces, boxing value types. Arrays come back
        /// with the element type they were sent with, and object arrays and maps recurse with the
        /// depth raised by one.
        /// </summary>
        public object? Value(int depth)
        {
            if (depth > MaxDepth) throw new FormatException("Values nest too deeply.");
            byte tag = Take(1)[0];
            switch (tag)
            {
                case Null: return null;
                case False: return false;
                case True: return true;
                case Int: return I32();
                case Long: return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                case Float: return F32();
                case Double: return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
                case Short: return BinaryPrimitives.ReadInt16LittleEndian(Take(2));
                case Byte: return Take(1)[0];
                case Text: return Str();
                case Bytes: return Take(Count()).ToArray();
                case Ints:
                {
                    int n = Count();
                    var a = new int[n];
                    for (int i = 0; i < n; i++) a[i] = I32();
                    return a;
                }
                case Floats:
                {
                    int n = Count();
                    var a = new float[n];
                    for (int i = 0; i < n; i++) a[i] = F32();
                    return a;
                }
                case Texts:
                {
                    int n = Count();
                    var a = new string[n];
                    for (int i = 0; i < n; i++) a[i] = Str();
                    return a;
                }
                // Arguments are evaluated from left to right, so the components are read in the
                // order they were written: X, Y, Z, and W last for a rotation.
                case Vector: return new Vector3(F32(), F32(), F32());
                case Rotation: return new Quaternion(F32(), F32(), F32(), F32());
                case Player:
                {
                    int actor = I32();
                    // When there is no function, or it returns null for this actor, a record with
                    // just the number stands in, so the result is not null.
                    return player?.Invoke(actor) ?? new RoomPlayer(actor, "", "", false);
                }
                case Enum: return new RoomEnumValue(BinaryPrimitives.ReadInt64LittleEndian(Take(8)));
                case Map:
                {
                    int n = Count();
                    var m = new Dictionary<string, object?>(n, StringComparer.Ordinal);
                    // A repeated key does not fail; its last value wins. Keys are compared
                    // ordinally, so those differing only in case stay separate.
                    for (int i = 0; i < n; i++) { var k = Str(); m[k] = Value(depth + 1); }
                    return m;
                }
                case Values:
                {
                    int n = Count();
                    var a = new object?[n];
                    for (int i = 0; i < n; i++) a[i] = Value(depth + 1);
                    return a;
                }
                default: throw new FormatException($"Unknown value tag {tag}.");
            }
        }
    }
}
