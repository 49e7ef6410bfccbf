using UglyToad.PdfPig.Core;
using UglyToad.PdfPig.Fonts.Standard14Fonts;
using UglyToad.PdfPig.Writer;

namespace Talven.Tests.Content.Viewers.Pdf;

/// <summary>Small PDF files made in memory for the document viewer's tests.</summary>
public static class TestDocuments
{
    /// <summary>A document of landscape or portrait pages, each with its number.</summary>
    public static byte[] Pages(int pages, double width = 842, double height = 595)
    {
        using var builder = new PdfDocumentBuilder();
        var font = builder.AddStandard14Font(Standard14Font.Helvetica);
        for (int i = 0; i < pages; i++)
            builder.AddPage(width, height).AddText("Page " + (i + 1), 24, new PdfPoint(40, height / 2), font);
        return builder.Build();
    }

    /// <summary>
    /// A one-page document whose page content is <paramref name="operators"/> repeated to <paramref name="inflatedBytes"/>
    /// bytes, deflated: a file of a few KB that unpacks to as much as asked. <paramref name="filters"/>, when given, is
    /// the content's filter chain in the order a reader undoes them: the last packs the content, each one before it packs
    /// the result once more.
    /// </summary>
    public static byte[] InflatingPage(long inflatedBytes, string operators = "0 0 m 10 10 l S\n", params string[] filters)
    {
        if (filters.Length == 0) filters = ["FlateDecode"];
        var chunk = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(operators, 65536 / operators.Length)));
        byte[] content;
        if (filters[^1] == "FlateDecode")
        {
            // Deflated as it is written, so a page of hundreds of MB is never held whole.
            var packed = new MemoryStream();
            using (var deflate = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
                for (long written = 0; written < inflatedBytes; written += chunk.Length)
                    deflate.Write(chunk, 0, (int)Math.Min(chunk.Length, inflatedBytes - written));
            content = packed.ToArray();
        }
        else
        {
            var raw = new byte[inflatedBytes];
            for (long written = 0; written < inflatedBytes; written += chunk.Length)
                chunk.AsSpan(0, (int)Math.Min(chunk.Length, inflatedBytes - written)).CopyTo(raw.AsSpan((int)written));
            content = Encode(filters[^1], raw);
        }
        foreach (var filter in filters.Reverse().Skip(1)) content = Encode(filter, content);
        var pdf = new MemoryStream();
        var offsets = new List<long>();
        void Write(string text) => pdf.Write(System.Text.Encoding.ASCII.GetBytes(text));
        void Object(string body, byte[]? stream = null)
        {
            offsets.Add(pdf.Position);
            Write($"{offsets.Count} 0 obj\n{body}\n");
            if (stream is not null)
            {
                Write("stream\n");
                pdf.Write(stream);
                Write("\nendstream\n");
            }
            Write("endobj\n");
        }
        Write("%PDF-1.7\n");
        Object("<< /Type /Catalog /Pages 2 0 R >>");
        Object("<< /Type /Pages /Kids [3 0 R] /Count 1 >>");
        Object("<< /Type /Page /Parent 2 0 R /MediaBox [0 0 600 400] /Contents 4 0 R >>");
        Object($"<< /Length {content.Length} /Filter {(filters.Length == 1 ? "/" + filters[0] : "[/" + string.Join(" /", filters) + "]")} >>", content);
        long xref = pdf.Position;
        Write($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets) Write($"{offset:D10} 00000 n \n");
        Write($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return pdf.ToArray();
    }

    private static byte[] Encode(string filter, byte[] bytes) => filter switch
    {
        "FlateDecode" => Deflate(bytes),
        "ASCIIHexDecode" => System.Text.Encoding.ASCII.GetBytes(Convert.ToHexString(bytes) + ">"),
        "LZWDecode" => Lzw(bytes),
        "RunLengthDecode" => RunLength(bytes),
        _ => throw new ArgumentException("No encoder for " + filter, nameof(filter)),
    };

    private static byte[] Deflate(byte[] bytes)
    {
        var packed = new MemoryStream();
        using (var deflate = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(bytes);
        return packed.ToArray();
    }

    // LZW with early change, as readers expect by default: codes are as wide as the reader's table, which runs one entry
    // behind the writer's, and the table starts over before it fills.
    private static byte[] Lzw(byte[] bytes)
    {
        var packed = new MemoryStream();
        int bits = 0, bitCount = 0, emitted = 0, next = 258, current = -1;
        var table = new Dictionary<(int, byte), int>();
        void Emit(int code)
        {
            int readerNext = Math.Min(4096, 258 + Math.Max(0, emitted - 1));
            int width = Math.Clamp(System.Numerics.BitOperations.Log2((uint)(readerNext + 1)) + 1, 9, 12);
            bits = (bits << width) | code;
            bitCount += width;
            emitted++;
            for (; bitCount >= 8; bitCount -= 8) packed.WriteByte((byte)(bits >> (bitCount - 8)));
            bits &= (1 << bitCount) - 1;
        }
        Emit(256);
        (emitted, next) = (0, 258);
        foreach (var b in bytes)
        {
            if (current < 0) { current = b; continue; }
            if (table.TryGetValue((current, b), out int longer)) { current = longer; continue; }
            Emit(current);
            table[(current, b)] = next++;
            current = b;
            if (next < 4095) continue;
            Emit(256);
            (emitted, next) = (0, 258);
            table.Clear();
        }
        if (current >= 0) Emit(current);
        Emit(257);
        if (bitCount > 0) packed.WriteByte((byte)(bits << (8 - bitCount)));
        return packed.ToArray();
    }

    // Runs of two or more bytes as a repeat, the rest as copies, at most 128 bytes each, and the end mark.
    private static byte[] RunLength(byte[] bytes)
    {
        var packed = new MemoryStream();
        for (int i = 0; i < bytes.Length;)
        {
            int run = 1;
            while (i + run < bytes.Length && run < 128 && bytes[i + run] == bytes[i]) run++;
            if (run > 1)
            {
                packed.WriteByte((byte)(257 - run));
                packed.WriteByte(bytes[i]);
                i += run;
                continue;
            }
            int copy = 1;
            while (i + copy < bytes.Length && copy < 128 && (i + copy + 1 >= bytes.Length || bytes[i + copy] != bytes[i + copy + 1])) copy++;
            packed.WriteByte((byte)(copy - 1));
            packed.Write(bytes, i, copy);
            i += copy;
        }
        packed.WriteByte(128);
        return packed.ToArray();
    }
}
