/*
 * Tests the page display without a viewer or panel around it: opening a file, showing the stored
 * page, turning pages, failures, and the size calculations. A test calls Engine first, which
 * builds the host and a display wired to _record and _changes, and disposing its result closes
 * both. OpenAndShowStored then takes the display through its two steps, opening the document and
 * showing the first page. Failed drawing is produced by replacing the RenderPage delegate.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.Pdf;
using Talven.Server.Demo;

namespace Talven.Tests.Content.Viewers.Pdf;

/// <summary>The PDF viewer's document side, on the local server's three-page demo document.</summary>
public sealed class PdfPageDisplayTests
{
    /// <summary>
    /// Null until Engine has run; the tests that need neither host nor display do not call it.
    /// </summary>
    private EngineTestHost _host = null!;
    /// <summary>
    /// The display reaches this record through a function, so a test may still set the page after
    /// Engine and before the first page is shown.
    /// </summary>
    private readonly PdfViewerSetup _record = new();
    private PdfPageDisplay _display = null!;
    private readonly List<(int Old, int New)> _changes = new();

    /// <summary>A fresh engine for one test, closed before the test returns so the runner's own context is back.</summary>
    private IDisposable Engine()
    {
        // The host comes first because the scene object for the page image is made inside its
        // engine.
        _host = new EngineTestHost();
        _display = new PdfPageDisplay(() => _record, "Demo document") { PageImage = new SceneObject("Page").AddComponent<RawImage>() };
        _display.CurrentPageChanged += (o, n) => _changes.Add((o, n));
        return new Closer(this);
    }

    private sealed class Closer(PdfPageDisplayTests owner) : IDisposable
    {
        public void Dispose()
        {
            // The display goes first, while the engine that holds its texture is still running.
            owner._display.Dispose();
            owner._host.Dispose();
        }
    }

    private string DemoFile()
    {
        // Written into the host's own data folder, which exists only after Engine has run.
        var path = Path.Combine(_host.DataFolder, "demo.pdf");
        File.WriteAllBytes(path, DemoPdf.Write());
        return path;
    }

    private void OpenAndShowStored()
    {
        // A null result means that the file opened; an error object would mean that it did not.
        Assert.Null(_host.Wait(_display.OpenAsync(DemoFile())));
        Talven.Backend.Http.TalvenHttpError? error = null;
        // Success is reported with a null error, so the error alone could not tell finished from
        // still waiting.
        bool finished = false;
        // Subscribed before the call that can raise it, so an early finish is not missed.
        _display.FirstPageFinished += e => { error = e; finished = true; };
        _display.ShowStoredPage();
        _host.RunUntil(() => finished, 5000, "the first page");
        Assert.Null(error);
    }

    /// <summary>
    /// Indexes run from 0 to 2 in the three-page document, so 7 falls back to page 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 0)]
    public void The_stored_page_shows_first_and_one_outside_the_document_opens_the_first(int stored, int shown)
    {
        using var engine = Engine();
        _record.Page = stored;
        OpenAndShowStored();
        Assert.True(_display.PdfReady);
        Assert.Equal(3, _display.PageCount);
        Assert.Equal(shown, _display.CurrentPage);
        // A4 landscape in page units, under the largest side: drawn one pixel per unit.
        Assert.Equal((842, 595), (_display.PageImage!.Texture!.Width, _display.PageImage.Texture.Height));
        Assert.Equal(FilterMode.Trilinear, _display.PageImage.Texture.FilterMode);
        Assert.Equal(-1f, _display.PageImage.Texture.MipMapBias);
    }

    [Fact]
    public void Pages_asked_quickly_show_only_the_last_with_one_change()
    {
        using var engine = Engine();
        OpenAndShowStored();
        // Drops the entry of the first page, so the list holds just what the requests below cause.
        _changes.Clear();
        // Page 3 lies past the last index and is ignored. The valid requests are 1, 2, 2, 1, 2, so
        // the one change reads (1, 2): its old number is the page asked for before the last, not
        // the shown page 0.
        _display.GoToPage(1);
        _display.GoToPage(2);
        _display.GoToPage(3);
        _display.GoToPage(2);
        _display.GoToPage(1);
        _display.GoToPage(2);
        _host.RunUntil(() => _changes.Count > 0, 5000, "the last page");
        // Further frames let a late drawing of an overtaken request show itself as a second
        // change.
        _host.Step(30);
        Assert.Equal(new[] { (1, 2) }, _changes);
        Assert.Equal(2, _display.CurrentPage);
    }

    [Fact]
    public void A_failed_render_keeps_the_shown_page_and_its_number()
    {
        using var engine = Engine();
        OpenAndShowStored();
        var shown = _display.PageImage!.Texture;
        _changes.Clear();
        // Replaced after the first page was drawn, so the display has a good page to keep.
        _display.RenderPage = (_, _, _, _) => Task.FromResult(PdfRenderResult.Failed);
        _display.GoToNextPage();
        _host.Step(10);
        Assert.Empty(_changes);
        Assert.Equal(0, _display.CurrentPage);
        // The same texture object, not an equal one: the failure must not have replaced or redrawn
        // it.
        Assert.Same(shown, _display.PageImage.Texture);
    }

    [Fact]
    public void A_failed_first_page_reports_the_load_error()
    {
        using var engine = Engine();
        Assert.Null(_host.Wait(_display.OpenAsync(DemoFile())));
        // Set between opening and showing, so the document itself is good and the failure falls on
        // the first page.
        _display.RenderPage = (_, _, _, _) => Task.FromResult(PdfRenderResult.Failed);
        Talven.Backend.Http.TalvenHttpError? error = null;
        _display.FirstPageFinished += e => error = e;
        _display.ShowStoredPage();
        _host.RunUntil(() => error is not null, 5000, "the error");
        // No HTTP answer is involved, so the status is -1, as for a file that cannot be opened.
        Assert.Equal(-1, (int)error!.StatusCode);
        Assert.False(_display.PdfReady);
    }

    [Fact]
    public void A_file_that_is_no_pdf_gives_minus_one_and_the_error_text()
    {
        using var engine = Engine();
        var path = Path.Combine(_host.DataFolder, "not.pdf");
        File.WriteAllText(path, "plain text");
        var error = _host.Wait(_display.OpenAsync(path));
        Assert.NotNull(error);
        Assert.Equal(-1, (int)error.StatusCode);
        Assert.Equal("Error loading document.", error.ErrorText);
        Assert.Equal(0, _display.PageCount);
    }

    [Fact]
    public void A_small_file_whose_page_unpacks_past_the_bound_is_refused_with_the_reason()
    {
        using var engine = Engine();
        var path = Path.Combine(_host.DataFolder, "dense.pdf");
        // One byte over 32 MB, to hit the bound itself rather than a size far beyond it.
        File.WriteAllBytes(path, TestDocuments.InflatingPage(32L * 1024 * 1024 + 1));
        var error = _host.Wait(_display.OpenAsync(path));
        Assert.NotNull(error);
        Assert.Equal(-1, (int)error.StatusCode);
        Assert.Equal("Error loading document. Page 1 holds more than 32 MB of drawing instructions once unpacked; at most 32 MB are allowed.", error.ErrorText);
        Assert.Equal(0, _display.PageCount);
    }

    [Fact]
    public void A_display_closed_while_its_document_opens_keeps_none()
    {
        using var engine = Engine();
        var open = _display.OpenAsync(DemoFile());
        // Closes the display before the opening has been waited for. The end of the test disposes
        // it once more, so a second Dispose must be harmless.
        _display.Dispose();
        // Closing early is not a load error, so the task ends with null.
        Assert.Null(_host.Wait(open));
        Assert.Equal(0, _display.PageCount);
    }

    /// <summary>
    /// The longer side is cut to 2048 and the other follows: 1000 * 2048 / 3000 = 682.7, rounded to
    /// 683. A page already under the limit keeps its size and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 2048, 1536)]
    [InlineData(3000, 1000, 2048, 683)]
    [InlineData(595, 842, 595, 842)]
    [InlineData(1000, 3000, 683, 2048)]
    public void Render_sizes_keep_the_aspect_within_the_largest_side(float w, float h, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), PdfPageDisplay.RenderSize(w, h, 1f, 2048f));

    [Fact]
    public void Landscape_and_portrait_pages_give_their_bounds()
    {
        var (ui, landscape) = PdfPageDisplay.FitPage(842, 595, new Vector2(1, 1));
        // The longer side becomes 1 and the shorter its share of it, 595 / 842 = 0.7067; the depth
        // stays 1 either way.
        Assert.Equal(0.7067f, landscape.Y, 3);
        Assert.Equal((1f, 1f), (landscape.X, landscape.Z));
        Assert.Equal(1f, ui.X);
        var (_, portrait) = PdfPageDisplay.FitPage(595, 842, new Vector2(1, 1));
        Assert.Equal(0.7067f, portrait.X, 3);
        Assert.Equal((1f, 1f), (portrait.Y, portrait.Z));
    }

    [Fact]
    public void A_picture_record_of_an_old_space_becomes_a_document_record_at_page_zero()
    {
        using var engine = Engine();
        var old = new MediaViewerSetup { Title = "Manual", UniqueId = "u-1", LockedState = true };
        var migrated = PdfViewerSetupMigration.Migrate(old)!;
        Assert.Equal(("Manual", "u-1", true, 0), (migrated.Title, migrated.UniqueId, migrated.LockedState, migrated.Page));
        Assert.Equal(0, PdfViewerSetupMigration.Migrate(null)!.Page);
        // A record of another kind gives null, whereas a missing one gives a new record at page 0.
        Assert.Null(PdfViewerSetupMigration.Migrate(new TextViewerSetup()));
    }
}
