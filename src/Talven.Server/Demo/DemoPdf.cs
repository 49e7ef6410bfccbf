using UglyToad.PdfPig.Core;
using UglyToad.PdfPig.Fonts.Standard14Fonts;
using UglyToad.PdfPig.Writer;

namespace Talven.Server.Demo;

/// <summary>The demo document: A4 landscape pages, each with a heading and its number large in the middle.</summary>
public static class DemoPdf
{
    public const int PageCount = 3;

    private static readonly string[] Headings = { "Welcome", "Safety first", "Next steps" };

    public static byte[] Write()
    {
        using var builder = new PdfDocumentBuilder();
        var font = builder.AddStandard14Font(Standard14Font.Helvetica);
        var bold = builder.AddStandard14Font(Standard14Font.HelveticaBold);
        for (int i = 0; i < PageCount; i++)
        {
            var page = builder.AddPage(842, 595);
            page.SetStrokeColor(40, 90, 160);
            page.DrawRectangle(new PdfPoint(30, 30), 782, 535, 4);
            page.SetTextAndFillColor(30, 30, 30);
            page.AddText(Headings[i], 36, new PdfPoint(70, 500), bold);
            page.AddText("Demo document, page " + (i + 1) + " of " + PageCount, 18, new PdfPoint(70, 460), font);
            page.SetTextAndFillColor(40, 90, 160);
            page.AddText((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 220, new PdfPoint(360, 150), bold);
        }
        return builder.Build();
    }
}
