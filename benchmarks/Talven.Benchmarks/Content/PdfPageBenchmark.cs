/*
 * Compares showing a PDF page through the page display with rendering it directly and uploading
 * the pixels to a texture. Both sides open the same demo file, written into the host's data
 * folder, and run their async work to completion on the engine host. Each call moves on to the
 * next page.
 */
using BenchmarkDotNet.Attributes;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.Pdf;
using Talven.Server.Demo;

namespace Talven.Benchmarks.Content;

/// <summary>
/// A 2048-pixel page of the demo document rendered and shown through the viewer's page display, against a
/// plain pdftoppm run of the same page and size plus the texture upload.
/// </summary>
[MemoryDiagnoser]
public class PdfPageBenchmark
{
    private EngineTestHost _host = null!;
    private PdfDocument _plain = null!;
    private PdfPageDisplay _display = null!;
    /// <summary>
    /// Counts calls; the remainder by the page count picks the page, so the pages come round in
    /// turn.
    /// </summary>
    private int _page;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var path = Path.Combine(_host.DataFolder, "demo.pdf");
        File.WriteAllBytes(path, DemoPdf.Write());
        _plain = PdfDocument.Open(path, "");
        var record = new PdfViewerSetup();
        // The scale is fixed from the first page's width: a width of 512 would give 4.
        _display = new PdfPageDisplay(() => record, "Demo document")
        {
            PageImage = new SceneObject("Page").AddComponent<RawImage>(),
            ImageScale = 2048f / _plain.GetPage(0).Width,
        };
        // Opening reports failure as a returned error, so it is turned into an exception here to
        // stop the run.
        if (_host.Wait(_display.OpenAsync(path)) is { } error) throw new InvalidOperationException(error.ErrorText);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both documents are closed before the host whose data folder holds their file.
        _display.Dispose();
        _plain.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainRenderAndUpload() => _host.Run(async () =>
    {
        var page = _plain.GetPage(_page++ % DemoPdf.PageCount);
        // The scale comes from this page's own width, unlike the display's fixed one.
        var (w, h) = PdfPageDisplay.RenderSize(page.Width, page.Height, 2048f / page.Width, 2048f);
        var result = await _plain.Renderer.RenderAsync(page, w, h);
        var texture = new Texture2D(w, h, TextureFormat.RGBA32, true);
        texture.LoadRawTextureData(result.Bytes!);
        texture.Apply(true);
        // Each call creates a texture, so it is given up here to keep them from piling up.
        EngineObject.Destroy(texture);
        return w;
    }, 20000);

    [Benchmark]
    public int ThroughThePageDisplay() => _host.Run(async () =>
    {
        int shown = 0;
        // The width is read in the callback; if that has not run by the end of the await, the
        // result is 0.
        await _display.LoadAndDisplayPageAsync(_page++ % DemoPdf.PageCount, () => shown = _display.PageImage!.Texture!.Width);
        return shown;
    }, 20000);
}
