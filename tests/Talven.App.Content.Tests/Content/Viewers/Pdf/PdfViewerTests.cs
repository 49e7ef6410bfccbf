/*
 * Tests the document viewer as its template builds it, from loading through page turns to its
 * destruction. PdfViewerRig.Load returns once the file has opened or failed, and WaitForReady then
 * runs frames until the first page shows. Page requests go through RequestNewState, which a test
 * may replace, and ApplyNewState carries them out. The rig gathers the load count, the error and
 * the page changes that the assertions read.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Pdf;
using Talven.Engine.Testing;
using Talven.Server.Demo;

namespace Talven.Tests.Content.Viewers.Pdf;

/// <summary>The document viewer from its template: load steps, page requests through its hook, its sizes.</summary>
public sealed class PdfViewerTests
{
    [Fact]
    public void Setup_hides_the_content_until_loading_and_a_stored_page_shows_first()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, PdfViewerRig.Document(5), storedPage: 3);
        Assert.True(rig.ContentParent.SceneObject.ActiveSelf);
        // Opening the file is not yet loaded: the count rises when the first page is ready.
        Assert.Equal(0, rig.Loaded);
        rig.WaitForReady(host);
        host.Step(3);
        Assert.Equal(1, rig.Loaded);
        Assert.Null(rig.Error);
        Assert.Equal(3, rig.Viewer.CurrentPage);
        Assert.Equal("4", rig.Panel.CurrentPageText!.Text);
        // The stored page opens as a change from 3 to 3; page 0 is never shown on the way.
        Assert.Equal(new[] { (3, 3) }, rig.Changes);
        Assert.NotNull(rig.Viewer._pdfImage!.Texture);

        // The page already shown is not drawn again.
        rig.Viewer.GoToPage(3);
        // Time for a needless second drawing to add to the list, which must still hold one entry.
        host.Step(5);
        Assert.Single(rig.Changes);
    }

    [Fact]
    public void Setup_alone_hides_the_content_parent()
    {
        using var host = new EngineTestHost();
        var parent = new Talven.Engine.SceneObject("Content").Transform;
        var viewer = Talven.Engine.EngineObject.Instantiate(Talven.Assets.MediaViewerAssets.BuildPdfViewer(), parent, false).GetComponent<PdfViewer>()!;
        viewer.Setup(parent, null!, new ContentSetup(), out var error);
        Assert.Null(error);
        // Counterpart of the test above, where the parent is active again after loading has begun.
        Assert.False(parent.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pages_two_three_and_four_asked_quickly_show_only_four_with_one_change()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, PdfViewerRig.Document(5));
        rig.WaitForReady(host);
        // Removes the first page's own entry, so the list starts empty for the requests.
        rig.Changes.Clear();
        rig.Viewer.GoToPage(2);
        rig.Viewer.GoToPage(3);
        rig.Viewer.GoToPage(4);
        host.RunUntil(() => rig.Changes.Count > 0, 5000, "page 4");
        host.Step(30);
        // The old number is the request before the last, 3, although page 0 was the one on show.
        Assert.Equal(new[] { (3, 4) }, rig.Changes);
        Assert.Equal(4, rig.Viewer.CurrentPage);
    }

    [Fact]
    public void Requests_pass_the_replaceable_hook_and_pages_outside_never_reach_it()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, DemoPdf.Write());
        rig.WaitForReady(host);
        var asked = new List<int>();
        // The replacement must call ApplyNewState itself, or no page would turn; it stands where a
        // caller could send the request elsewhere first.
        rig.Viewer.RequestNewState = page =>
        {
            asked.Add(page);
            rig.Viewer.ApplyNewState(page);
        };
        // Indexes 0 to 2 are valid, so -1 and 3 are dropped before the hook, as is the step back
        // from page 0. The next button's request for page 1 is the one that arrives.
        rig.Viewer.GoToPage(-1);
        rig.Viewer.GoToPage(3);
        rig.Viewer.GoToPreviousPage();
        rig.Panel.NextPageButton!.OnClick.Invoke();
        host.RunUntil(() => rig.Viewer.CurrentPage == 1 && rig.Changes.Count == 2, 5000, "page 2");
        Assert.Equal(new[] { 1 }, asked);
    }

    /// <summary>
    /// The longer side maps to 1 in the bounds and to 1000 on the canvas; the other follows the
    /// page, 595 / 842 * 1000 = 706.65.
    /// </summary>
    [Theory]
    [InlineData(842, 595, 1f, 0.7067f, 1000f, 706.65f)]
    [InlineData(595, 842, 0.7067f, 1f, 706.65f, 1000f)]
    public void The_first_page_shapes_the_canvas_and_the_bounds(double width, double height, float bx, float by, float uiWidth, float uiHeight)
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, PdfViewerRig.Document(2, width, height));
        rig.WaitForReady(host);
        var bounds = rig.Viewer.GetBoundsSize();
        Assert.Equal(bx, bounds.X, 3);
        Assert.Equal(by, bounds.Y, 3);
        Assert.Equal(1f, bounds.Z);
        Assert.Equal(Vector3.One, rig.Viewer.GetContentSize());
        // The page shape lives in the bounds and the canvas, so the content's scale must stay at
        // one.
        Assert.Equal(Vector3.One, rig.ContentParent.LocalScale);
        var canvas = rig.Viewer._sizeTransform!.SizeDelta;
        Assert.Equal(uiWidth, canvas.X, 0);
        Assert.Equal(uiHeight, canvas.Y, 0);
    }

    [Fact]
    public void A_file_that_is_no_pdf_reports_minus_one_and_adds_no_panel()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, "not a document"u8.ToArray());
        // There is no WaitForReady here: the error is already set when Load returns, and a first
        // page would never come.
        Assert.NotNull(rig.Error);
        Assert.Equal(-1, (int)rig.Error!.StatusCode);
        Assert.Equal("Error loading document.", rig.Error.ErrorText);
        Assert.Equal(0, rig.Loaded);
        Assert.Equal(0, rig.Viewer.PageCount);
    }

    /// <summary>
    /// Covers files with a proper start and a missing end, a file with no bytes, and valid data of
    /// another format.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedDocuments => new()
    {
        { "cut in half", DemoPdf.Write()[..(DemoPdf.Write().Length / 2)] },
        { "cut after its header", DemoPdf.Write()[..64] },
        { "empty", Array.Empty<byte>() },
        { "a picture", Talven.Engine.ImageCodec.EncodePng(new byte[8 * 8 * 4], 8, 8) },
    };

    // Whatever the file holds, the load ends: with pages shown, or with the error and no panel.
    [Theory]
    [MemberData(nameof(DamagedDocuments))]
    public void A_damaged_document_ends_its_load_with_pages_or_an_error(string what, byte[] file)
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, file);
        // Waits for either ending, since a reader may still recover pages from a damaged file; a
        // load that never ends fails at the time limit.
        host.RunUntil(() => rig.Error is not null || (rig.Viewer.PdfReady && rig.Loaded == 1), 5000, "the end of the load of a document " + what);
        if (rig.Error is not null)
        {
            Assert.Equal("Error loading document.", rig.Error.ErrorText);
            Assert.Equal(0, rig.Loaded);
        }
        else Assert.True(rig.Viewer.PageCount > 0);
    }

    [Fact]
    public void Destroying_the_viewer_closes_the_document_and_drops_the_page_texture()
    {
        using var host = new EngineTestHost();
        // Declared without using, because disposing the rig is the step under test.
        var rig = PdfViewerRig.Load(host, DemoPdf.Write());
        rig.WaitForReady(host);
        // Taken before the rig goes, since the image no longer refers to the texture afterwards.
        var texture = rig.Viewer._pdfImage!.Texture!;
        rig.Dispose();
        // Destroyed objects go at the frame, so one has to pass before the checks.
        host.Step();
        // Tests the engine's notion of a living object: the reference itself is not null, but it
        // converts to false once the texture is destroyed.
        Assert.False(texture);
        Assert.Null(rig.Viewer._pdfImage.Texture);
        Assert.Equal(0, rig.Viewer.PageCount);
    }
}
