namespace Talven.Platform.Pdf;

/// <summary>Reads the binary colour picture (P6, 8 bits) pdftoppm writes.</summary>
internal static class PpmImage
{
    /// <summary>RGBA with rows bottom-up, or null when the picture is not P6 at the expected size.</summary>
    public static byte[]? ToRgbaBottomUp(ReadOnlySpan<byte> ppm, int expectedWidth, int expectedHeight)
    {
        int pos = 0;
        if (!NextToken(ppm, ref pos, out var magic) || magic != "P6") return null;
        if (!NextInt(ppm, ref pos, out int w) || !NextInt(ppm, ref pos, out int h) || !NextInt(ppm, ref pos, out int max)) return null;
        if (w != expectedWidth || h != expectedHeight || max != 255) return null;
        pos++; // the single white space after the header
        if (ppm.Length - pos < w * h * 3) return null;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            var src = ppm.Slice(pos + y * w * 3, w * 3);
            int dst = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                rgba[dst + x * 4] = src[x * 3];
                rgba[dst + x * 4 + 1] = src[x * 3 + 1];
                rgba[dst + x * 4 + 2] = src[x * 3 + 2];
                rgba[dst + x * 4 + 3] = 255;
            }
        }
        return rgba;
    }

    private static bool NextInt(ReadOnlySpan<byte> data, ref int pos, out int value)
    {
        value = 0;
        return NextToken(data, ref pos, out var t) && int.TryParse(t, out value) && value > 0;
    }

    private static bool NextToken(ReadOnlySpan<byte> data, ref int pos, out string token)
    {
        while (pos < data.Length)
        {
            if (data[pos] == '#') { while (pos < data.Length && data[pos] != '\n') pos++; }
            else if (data[pos] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') pos++;
            else break;
        }
        int start = pos;
        while (pos < data.Length && data[pos] is not ((byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')) pos++;
        token = System.Text.Encoding.ASCII.GetString(data[start..pos]);
        return token.Length > 0;
    }
}
