/*
 * Tests the PDF control panel together with a real page display and a real file, inside an engine
 * host that is stepped by hand. Make writes the demo document, wires a panel from bare scene
 * objects, binds the two and, on request, waits for the first page. The tests then act on buttons,
 * slider or pointer events and step the host until the panel has caught up. Stored pages count
 * from 0, while the panel's text counts from 1.
 */
using Talven.Content.Spaces;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Server.Demo;

namespace Talven.Tests.Content.Viewers.Pdf;

/// <summary>The document's control panel over the three-page demo document.</summary>
public sealed class ContentPDFControlUITests
{
    /// <summary>
    /// Disposes only the page display. Tests declare it after the host, so it is released while the
    /// host still exists.
    /// </summary>
    private sealed record Rig(ContentPDFControlUI Panel, PdfPageDisplay Pages, PdfViewerSetup Record) : IDisposable
    {
        public void Dispose() => Pages.Dispose();
    }

    /// <summary>
    /// With showFirstPage false the document is open and bound but no page has been asked for,
    /// which is the state the slider and pointer tests need.
    /// </summary>
    private static Rig Make(EngineTestHost host, int storedPage, bool showFirstPage)
    {
        var record = new PdfViewerSetup { Page = storedPage };
        // The display fetches the record through the callback, so a test can read from the same
        // object whether the page was stored.
        var pages = new PdfPageDisplay(() => record, "Demo document") { PageImage = new SceneObject("Page").AddComponent<RawImage>() };
        var path = Path.Combine(host.DataFolder, "demo.pdf");
        File.WriteAllBytes(path, DemoPdf.Write());
        // Null from Open means the document was opened without an error.
        Assert.Null(pages.Open(path));
        var panel = new SceneObject("Panel").AddComponent<ContentPDFControlUI>();
        panel.NextPageButton = new SceneObject("Next").AddComponent<Button>();
        panel.PreviousPageButton = new SceneObject("Previous").AddComponent<Button>();
        panel.ScreenButtons = new SceneObject("Arrows");
        panel.ScreenNextPageButton = new SceneObject("ArrowNext").AddComponent<Button>();
        panel.ScreenPreviousPageButton = new SceneObject("ArrowPrevious").AddComponent<Button>();
        panel.CurrentPageText = new SceneObject("Current").AddComponent<Label>();
        panel.TotalPageText = new SceneObject("Total").AddComponent<Label>();
        panel.ProgressBar = new SceneObject("Slider").AddComponent<MouseEventsSlider>();
        panel.LoadingSpinner = new SceneObject("Spinner");
        panel.LoadingSpinner.SetActive(false);
        // Binding comes after all controls are assigned, so the panel has its parts when it meets
        // the document.
        panel.Bind(pages);
        if (showFirstPage)
        {
            pages.ShowStoredPage();
            // The page is not ready at once; the host has to run until it is, and the wait has a
            // limit of 5000.
            host.RunUntil(() => pages.PdfReady, 5000, "the first page");
        }
        return new Rig(panel, pages, record);
    }

    [Fact]
    public void The_stored_page_shows_its_number_the_total_and_both_arrows()
    {
        using var host = new EngineTestHost();
        using var rig = Make(host, storedPage: 1, showFirstPage: true);
        Assert.Equal("2", rig.Panel.CurrentPageText!.Text);
        Assert.Equal("3", rig.Panel.TotalPageText!.Text);
        // The slider holds the zero-based page, so three pages give a maximum of 2.
        Assert.Equal(2f, rig.Panel.ProgressBar!.MaxValue);
        Assert.True(rig.Panel.NextPageButton!.Interactable && rig.Panel.PreviousPageButton!.Interactable);
        Assert.True(rig.Panel.ScreenNextPageButton!.SceneObject.ActiveSelf && rig.Panel.ScreenPreviousPageButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Panel.LoadingSpinner!.ActiveSelf);

        // From page 2 of 3 one click reaches the last page, where both the button and the arrow
        // for going forward must give way.
        rig.Panel.NextPageButton.OnClick.Invoke();
        host.RunUntil(() => rig.Panel.CurrentPageText.Text == "3", 5000, "the last page");
        Assert.False(rig.Panel.NextPageButton.Interactable);
        Assert.False(rig.Panel.ScreenNextPageButton.SceneObject.ActiveSelf);
        Assert.Equal(2f, rig.Panel.ProgressBar.Value);
    }

    [Fact]
    public void The_slider_before_the_first_page_only_changes_the_number()
    {
        using var host = new EngineTestHost();
        using var rig = Make(host, storedPage: 0, showFirstPage: false);
        // Index 2 shows as "3" at once, yet after ten more steps the record still says 0 and no
        // picture has been drawn.
        rig.Panel.ProgressBar!.Value = 2f;
        Assert.Equal("3", rig.Panel.CurrentPageText!.Text);
        host.Step(10);
        Assert.Equal(0, rig.Record.Page);
        Assert.Null(rig.Pages.PageImage!.Texture);
    }

    [Fact]
    public void The_arrows_hide_half_a_second_after_the_last_pointer_leaves()
    {
        using var host = new EngineTestHost();
        using var rig = Make(host, storedPage: 0, showFirstPage: false);
        var arrows = rig.Panel.ScreenButtons!;
        PointerEventData Pointer(int id) => new(null) { PointerId = id };

        // Two pointers are over the panel and one leaves; the other must keep the arrows up,
        // although 0.7 seconds is longer than the delay.
        rig.Panel.OnPointerEnter(Pointer(1));
        rig.Panel.OnPointerEnter(Pointer(2));
        rig.Panel.OnPointerExit(Pointer(1));
        StepSeconds(host, 0.7f);
        Assert.True(arrows.ActiveSelf);

        rig.Panel.OnPointerExit(Pointer(2));
        StepSeconds(host, 0.3f);
        // A pointer coming back within the delay keeps them.
        rig.Panel.OnPointerEnter(Pointer(3));
        StepSeconds(host, 0.7f);
        Assert.True(arrows.ActiveSelf);

        // With no pointer left, the arrows are still there after 0.3 seconds and gone after 0.6,
        // which brackets the half second.
        rig.Panel.OnPointerExit(Pointer(3));
        StepSeconds(host, 0.3f);
        Assert.True(arrows.ActiveSelf);
        StepSeconds(host, 0.3f);
        Assert.False(arrows.ActiveSelf);
    }

    /// <summary>
    /// Steps the host until the engine's clock has advanced by the given time. The last step may
    /// run past the end, so checks should keep clear of the exact delay.
    /// </summary>
    private static void StepSeconds(EngineTestHost host, float seconds)
    {
        double end = Time.RealtimeSinceStartupAsDouble + seconds;
        while (Time.RealtimeSinceStartupAsDouble < end) host.Step();
    }
}
