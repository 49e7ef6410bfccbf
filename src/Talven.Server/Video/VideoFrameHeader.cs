using System.Buffers.Binary;

namespace Talven.Server.Video;

/// <summary>
/// The binary frame a broadcaster sends: width, height and rotation (16 bits each), a timestamp in
/// milliseconds (64 bits, little-endian), then the JPEG. The relay puts the sender's uid (32 bits) in front.
/// </summary>
public static class VideoFrameHeader
{
    public const int Size = 14;

    /// <summary>The largest frame the relay passes on.</summary>
    public const int MaxFrameBytes = 2 * 1024 * 1024;

    public static bool TryRead(ReadOnlySpan<byte> frame, out int width, out int height, out int rotation, out long timestamp)
    {
        width = height = rotation = 0;
        timestamp = 0;
        if (frame.Length <= Size) return false;
        width = BinaryPrimitives.ReadUInt16LittleEndian(frame);
        height = BinaryPrimitives.ReadUInt16LittleEndian(frame[2..]);
        rotation = BinaryPrimitives.ReadUInt16LittleEndian(frame[4..]);
        timestamp = BinaryPrimitives.ReadInt64LittleEndian(frame[6..]);
        return width > 0 && height > 0 && rotation is 0 or 90 or 180 or 270;
    }

    public static void Write(Span<byte> into, int width, int height, int rotation, long timestamp)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(into, (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(into[2..], (ushort)height);
        BinaryPrimitives.WriteUInt16LittleEndian(into[4..], (ushort)rotation);
        BinaryPrimitives.WriteInt64LittleEndian(into[6..], timestamp);
    }
}
