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
}
