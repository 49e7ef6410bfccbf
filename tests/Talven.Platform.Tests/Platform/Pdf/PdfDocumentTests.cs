using Talven.Engine;
using Talven.Platform.Pdf;
using Talven.Platform.Processes;
using UglyToad.PdfPig.Content;
using UglyToad.PdfPig.Core;
using UglyToad.PdfPig.Writer;

namespace Talven.Tests.Platform.Pdf;

public class PdfDocumentTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-pdf-" + Guid.NewGuid().ToString("N"));

    public PdfDocumentTests()
    {
        StaticResets.ResetAll();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        StaticResets.ResetAll();
        Directory.Delete(_folder, true);
    }

    /// <summary>Page 0: 200 × 100 units, left half red. Page 1: 100 × 300 turned a quarter, so it reads 300 × 100.</summary>
    private string TwoPages()
    {
        using var builder = new PdfDocumentBuilder();
        var first = builder.AddPage(200, 100);
        first.SetTextAndFillColor(255, 0, 0);
        first.SetStrokeColor(255, 0, 0);
        first.DrawRectangle(new PdfPoint(0, 0), 100, 100, 0, fill: true);
        var second = builder.AddPage(100, 300);
        second.SetRotation(new PageRotationDegrees(90));
        var path = Path.Combine(_folder, "two pages.pdf");
        File.WriteAllBytes(path, builder.Build());
        return path;
    }

    [Fact]
    public void PagesGiveTheirCountAndSizesWithRotationApplied()
    {
        using var doc = PdfDocument.Open(TwoPages(), "");
        Assert.Equal(2, doc.PageCount);
        Assert.Equal((200f, 100f, 0), (doc.GetPage(0).Width, doc.GetPage(0).Height, doc.GetPage(0).Rotation));
        Assert.Equal((300f, 100f, 90), (doc.GetPage(1).Width, doc.GetPage(1).Height, doc.GetPage(1).Rotation));
        Assert.Throws<ArgumentOutOfRangeException>(() => doc.GetPage(2));
    }

    [Theory]
    [InlineData("not a pdf at all")]
    [InlineData("%PDF-1.7\n1 0 obj << /Type /Catalog")]
    [InlineData("")]
    public void AnUnreadableFileThrowsOnOpen(string content)
    {
        var path = Path.Combine(_folder, "broken.pdf");
        File.WriteAllText(path, content);
        Assert.Throws<PdfOpenException>(() => PdfDocument.Open(path, ""));
        Assert.Throws<PdfOpenException>(() => PdfDocument.Open(Path.Combine(_folder, "missing.pdf"), ""));
    }

    [Theory]
    // 32 MB of drawing instructions on one page are the bound; a few KB on disk can unpack to any size.
    [InlineData(32L * 1024 * 1024, true)]
    [InlineData(32L * 1024 * 1024 + 1, false)]
    [InlineData(200L * 1024 * 1024, false)]
    // A chain of filters unpacks the same: deflated twice, or deflated and written as hexadecimal text.
    [InlineData(32L * 1024 * 1024, true, "FlateDecode", "FlateDecode")]
    [InlineData(32L * 1024 * 1024 + 1, false, "FlateDecode", "FlateDecode")]
    [InlineData(200L * 1024 * 1024, false, "ASCIIHexDecode", "FlateDecode")]
    [InlineData(32L * 1024 * 1024, true, "ASCIIHexDecode", "FlateDecode")]
    public Task APageThatUnpacksPastTheBoundIsRefusedWithoutBeingDrawn(long inflated, bool opens, params string[] filters) =>
        OpensOrIsRefusedForItsPage(Talven.Tests.Content.Viewers.Pdf.TestDocuments.InflatingPage(inflated, filters: filters), opens);

    [Theory]
    // LZW and run-length packing count unpacked too, alone or in a chain: a run of blanks packs 64 to 1, text far more.
    [InlineData(32L * 1024 * 1024, true, " ", "RunLengthDecode")]
    [InlineData(32L * 1024 * 1024 + 1, false, " ", "RunLengthDecode")]
    [InlineData(32L * 1024 * 1024, true, "0 0 m 10 10 l S\n", "LZWDecode")]
    [InlineData(32L * 1024 * 1024 + 1, false, "0 0 m 10 10 l S\n", "LZWDecode")]
    [InlineData(32L * 1024 * 1024 + 1, false, "0 0 m 10 10 l S\n", "LZWDecode", "FlateDecode")]
    [InlineData(32L * 1024 * 1024 + 1, false, " ", "FlateDecode", "RunLengthDecode")]
    [InlineData(32L * 1024 * 1024, true, " ", "ASCIIHexDecode", "RunLengthDecode")]
    public Task APagePackedByLzwOrRunLengthIsCountedUnpacked(long inflated, bool opens, string operators, params string[] filters) =>
        OpensOrIsRefusedForItsPage(Talven.Tests.Content.Viewers.Pdf.TestDocuments.InflatingPage(inflated, operators, filters), opens);

    // The packing above is what another reader unpacks: its operators, the LZW table started over on the way included.
    [Theory]
    [InlineData("LZWDecode")]
    [InlineData("RunLengthDecode")]
    [InlineData("FlateDecode", "LZWDecode")]
    public void ThePackedPagesReadAsTheirOperatorsElsewhere(params string[] filters)
    {
        var document = Talven.Tests.Content.Viewers.Pdf.TestDocuments.InflatingPage(1024 * 1024, filters: filters);
        using var other = UglyToad.PdfPig.PdfDocument.Open(document);
        Assert.Equal(3 * 1024 * 1024 / 16, other.GetPage(1).Operations.Count);
    }

    private async Task OpensOrIsRefusedForItsPage(byte[] document, bool opens)
    {
        var path = Path.Combine(_folder, "dense.pdf");
        File.WriteAllBytes(path, document);
        if (opens)
        {
            using var doc = await PdfDocument.OpenAsync(path);
            Assert.Equal((1, 600f, 400f), (doc.PageCount, doc.GetPage(0).Width, doc.GetPage(0).Height));
            return;
        }
        var refused = await Assert.ThrowsAsync<PdfOpenException>(() => PdfDocument.OpenAsync(path));
        Assert.Equal("Page 1 holds more than 32 MB of drawing instructions once unpacked; at most 32 MB are allowed.", refused.Refusal);
    }

    [Fact]
    public async Task APageRendersAtExactlyTheAskedSizeWithRowsBottomUp()
    {
        using var doc = PdfDocument.Open(TwoPages(), "");
        var result = await doc.Renderer.RenderAsync(doc.GetPage(0), 80, 30);
        Assert.True(result.Success);
        Assert.Equal(80 * 30 * 4, result.Bytes!.Length);
        var tex = new Texture2D(80, 30, TextureFormat.RGBA32, false);
        tex.LoadRawTextureData(result.Bytes);
        var left = tex.GetPixel32(10, 15);
        var right = tex.GetPixel32(70, 15);
        Assert.True(left.R > 200 && left.G < 60 && left.B < 60, $"left {left}");
        Assert.True(right.R > 200 && right.G > 200 && right.B > 200, $"right {right}");

        var turned = await doc.Renderer.RenderAsync(doc.GetPage(1), 90, 30);
        Assert.True(turned.Success);
        Assert.Equal(90 * 30 * 4, turned.Bytes!.Length);
    }

    [Fact]
    public async Task ACancelledRenderKillsPdftoppmAndGivesNoBytes()
    {
        using var doc = PdfDocument.Open(TwoPages(), "");
        using var cts = new CancellationTokenSource();
        var render = doc.Renderer.RenderAsync(doc.GetPage(0), 8000, 8000, cts.Token);
        await Task.Delay(30);
        cts.Cancel();
        var result = await render.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(PdfRenderResult.Failed, result);
        Assert.Equal(0, ProcessRegistry.Count);

        Assert.Equal(PdfRenderResult.Failed, await doc.Renderer.RenderAsync(doc.GetPage(0), 10, 10, cts.Token));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => doc.Renderer.RenderAsync(doc.GetPage(0), 0, 10));
    }

    [Fact]
    public async Task RenderingWithoutPdftoppmFailsNamingItsPackage()
    {
        using var doc = PdfDocument.Open(TwoPages(), "");
        ProgramLocator.Configure(ExternalProgram.Pdftoppm, Path.Combine(_folder, "pdftoppm"));
        var e = await Assert.ThrowsAsync<ProgramNotFoundException>(() => doc.Renderer.RenderAsync(doc.GetPage(0), 10, 10));
        Assert.Contains("poppler-utils", e.Message);
    }
}
