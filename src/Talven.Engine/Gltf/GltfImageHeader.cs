using StbImageSharp;

namespace Talven.Engine.Gltf;

/// <summary>An embedded image's size from its header alone: PNG, JPEG and the other decodable kinds, and KTX2.</summary>
internal static class GltfImageHeader
{
    /// <summary>The width and height, or (0, 0) when the header does not tell them.</summary>
    public static (int Width, int Height) Size(ReadOnlySpan<byte> bytes, bool ktx2)
    {
        if (ktx2) return bytes.Length >= 28 ? ((int)BitConverter.ToUInt32(bytes[20..]), (int)BitConverter.ToUInt32(bytes[24..])) : (0, 0);
        if (bytes.IsEmpty) return (0, 0);
        unsafe
        {
            fixed (byte* data = bytes)
            {
                using var stream = new UnmanagedMemoryStream(data, bytes.Length);
                return ImageInfo.FromStream(stream) is { } info ? (info.Width, info.Height) : (0, 0);
            }
        }
    }
}
