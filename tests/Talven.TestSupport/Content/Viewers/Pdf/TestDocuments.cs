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
    /// the content's filter chain (FlateDecode last): each filter before it packs the deflated bytes once more.
    /// </summary>
    public static byte[] InflatingPage(long inflatedBytes, string operators = "0 0 m 10 10 l S\n", params string[] filters)
    {
        var packed = new MemoryStream();
        using (var deflate = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var chunk = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(operators, 65536 / operators.Length)));
            for (long written = 0; written < inflatedBytes; written += chunk.Length)
                deflate.Write(chunk, 0, (int)Math.Min(chunk.Length, inflatedBytes - written));
        }
        if (filters.Length == 0) filters = ["FlateDecode"];
        var content = packed.ToArray();
        foreach (var filter in filters.Reverse().Skip(1))
            content = filter switch
            {
                "FlateDecode" => Deflate(content),
                "ASCIIHexDecode" => System.Text.Encoding.ASCII.GetBytes(Convert.ToHexString(content) + ">"),
                _ => throw new ArgumentException("No encoder for " + filter, nameof(filters)),
            };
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

    private static byte[] Deflate(byte[] bytes)
    {
        var packed = new MemoryStream();
        using (var deflate = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(bytes);
        return packed.ToArray();
    }
}
