/*
 * Decides from the opening bytes of a legacy stream whether it may be read. A derived gateway
 * supplies the allowed library, class and member names, and VerifyBytes walks the prefix with a
 * position p, comparing each name it meets with those lists. Each step relies on the previous one
 * having moved p past exactly one record or name, so a wrong length would shift the later checks.
 */
using System.Buffers.Binary;
using System.Text;

namespace Talven.Foundation.Serialization;

/// <summary>
/// Says which legacy binary records may be read: one concrete gateway per stored record type. The
/// check looks only at the stream's prefix (header, up to two library records, the first class
/// record and its member names) before anything is parsed.
/// </summary>
public abstract class IBinaryFormatterGateway
{
    private const string Addendum = ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private static readonly byte[] Header = { 0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00 };

    public abstract IList<string> GetValidNamespaces();

    public abstract IList<string> GetValidClasses();

    public abstract IList<string> GetValidFields();

    public IList<string> GetNamespacesPostfixedWithAddendum()
    {
        var names = GetValidNamespaces().Select(n => n + Addendum).ToList();
        names.AddRange(GetValidClasses());
        return names;
    }

    public bool VerifyBytes(byte[] bytes)
    {
        if (bytes is null || bytes.Length < Header.Length || !bytes.AsSpan(0, Header.Length).SequenceEqual(Header)) return false;
        try
        {
            int p = Header.Length;
            var libraries = GetNamespacesPostfixedWithAddendum();
            for (int i = 0; i < 2 && At(bytes, p) == 12; i++)
            {
                // The kind byte and a 4-byte id come before the length byte, hence p + 5; with the
                // name itself the record takes length + 6 bytes. The class record below starts the
                // same way.
                if (!libraries.Contains(ReadName(bytes, p + 5, out int length))) return false;
                p += length + 6;
            }
            if (At(bytes, p) != 5) return false;
            if (!GetValidClasses().Contains(ReadName(bytes, p + 5, out int classLength))) return false;
            p += classLength + 6;

            var fields = GetValidFields();
            int count = BinaryPrimitives.ReadInt32LittleEndian(ByteArrayUtility.Slice(bytes, p, 4));
            // A record may hold fewer members than the list allows, in any order, but not more.
            if (count > fields.Count) return false;
            if (count <= 0) return true;
            p += 4;
            for (int i = 0; i < count; i++)
            {
                if (!fields.Contains(ReadName(bytes, p, out int length, offset: 1))) return false;
                p += length + 1;
            }
            return true;
        }
        catch (IndexOutOfRangeException)
        {
            return false; // the stream ended before the check could finish
        }
    }

    private static byte At(byte[] bytes, int p) => p < bytes.Length ? bytes[p] : throw new IndexOutOfRangeException();

    private static string ReadName(byte[] bytes, int lengthAt, out int length, int offset = 1)
    {
        length = At(bytes, lengthAt);
        int from = lengthAt + offset;
        if (from + length > bytes.Length) throw new IndexOutOfRangeException();
        return Encoding.ASCII.GetString(bytes, from, length);
    }
}
