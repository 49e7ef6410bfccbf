/*
 * Drives the document control panel through a loaded viewer and reads back its texts, slider,
 * arrows and spinner. Most tests get viewer, panel and frame from PdfViewerRig and call
 * WaitForReady before judging pages, because loading returns before the first page is ready. Page
 * turns end some frames later, so the tests run the engine until the new state shows. The pointer
 * tests first put the panel on a world canvas and then send rays through the event system, while
 * the last one calls the enter and exit handlers directly and waits in real time.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Server.Demo;

namespace Talven.Tests.Content.Viewers.Pdf;

/// <summary>The document's control panel from its template, over a document viewer.</summary>
public sealed class ContentPDFControlUITests
{
    [Fact]
    public void The_stored_page_shows_its_number_the_total_and_both_arrows()
    {
        // Declared before the rig, so it is disposed after it and the engine still runs while the
        // rig is torn down.
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, DemoPdf.Write(), storedPage: 1);
        rig.WaitForReady(host);
        var panel = rig.Panel;
        // Pages count from 0 inside and from 1 on screen: stored page 1 of three reads 2, and the
        // slider ends at 2, the last index.
        Assert.Equal("2", panel.CurrentPageText!.Text);
        Assert.Equal("3", panel.TotalPageText!.Text);
        Assert.Equal(2f, panel.ProgressBar!.MaxValue);
        Assert.True(panel.NextPageButton!.Interactable && panel.PreviousPageButton!.Interactable);
        Assert.True(panel.ScreenNextPageButton!.SceneObject.ActiveSelf && panel.ScreenPreviousPageButton!.SceneObject.ActiveSelf);
        Assert.False(panel.LoadingSpinner!.ActiveSelf);

        panel.ScreenNextPageButton.OnClick.Invoke();
        host.RunUntil(() => panel.CurrentPageText.Text == "3", 5000, "the last page");
        // On the last page the panel's next button stays but cannot be pressed, while the arrow on
        // the page is switched off.
        Assert.False(panel.NextPageButton.Interactable);
        Assert.False(panel.ScreenNextPageButton.SceneObject.ActiveSelf);
        Assert.Equal(2f, panel.ProgressBar.Value);
        Assert.Equal(2, rig.Viewer.CurrentPage);
    }

    [Fact]
    public void A_one_page_document_offers_no_arrows_and_a_slider_of_zero()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, PdfViewerRig.Document(1));
        rig.WaitForReady(host);
        var panel = rig.Panel;
        Assert.False(panel.NextPageButton!.Interactable || panel.PreviousPageButton!.Interactable);
        Assert.False(panel.ScreenNextPageButton!.SceneObject.ActiveSelf || panel.ScreenPreviousPageButton!.SceneObject.ActiveSelf);
        // The maximum is the page count less one, so a single page leaves the slider no range.
        Assert.Equal(0f, panel.ProgressBar!.MaxValue);
    }

    [Fact]
    public void The_slider_before_the_first_page_only_changes_the_number()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, DemoPdf.Write());
        // This test needs the moment before the first page, so WaitForReady must not come earlier.
        Assert.False(rig.Viewer.PdfReady);
        rig.Panel.ProgressBar!.Value = 2f;
        Assert.Equal("3", rig.Panel.CurrentPageText!.Text);
        rig.WaitForReady(host);
        // Gives a page turn wrongly kept from the early slider move ten frames to appear.
        host.Step(10);
        Assert.Equal(0, rig.Viewer.CurrentPage);
        // The first page is reported as a change whose old and new number are the same.
        Assert.Equal(new[] { (0, 0) }, rig.Changes);

        // Once ready, the slider turns pages, and the spinner shows while a later page renders.
        rig.Panel.ProgressBar.Value = 1.5f;
        // No frame has run since the slider moved, so the spinner must come on within the value
        // change itself. The value 1.5 is taken as page index 2.
        Assert.True(rig.Panel.LoadingSpinner!.ActiveSelf);
        // Two changes are the first page's (0, 0) and this turn.
        host.RunUntil(() => rig.Viewer.CurrentPage == 2 && rig.Changes.Count == 2, 5000, "page 3");
        Assert.False(rig.Panel.LoadingSpinner.ActiveSelf);
    }

    [Fact]
    public void The_frames_bounds_show_and_hide_the_arrows_and_the_slider()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, DemoPdf.Write());
        rig.WaitForReady(host);
        Assert.False(rig.Panel.ScreenButtonsShown || rig.Panel.ProgressPanel!.ActiveSelf);
        rig.Frame.BoundsVisibilityUpdated(true);
        Assert.True(rig.Panel.ScreenButtonsShown && rig.Panel.ProgressPanel!.ActiveSelf);
        rig.Frame.BoundsVisibilityUpdated(false);
        Assert.False(rig.Panel.ScreenButtonsShown || rig.Panel.ProgressPanel.ActiveSelf);
    }

    /// <summary>The panel over an item's world canvas 3 m before the pointers, as a frame places it.</summary>
    private static EventSystem PanelInTheWorld(PdfViewerRig rig)
    {
        // The canvas faces the pointers at their own height of 1.5, so rays along Z from z = 0
        // reach it. Call this before Middle, whose world corners depend on where the panel stands.
        var itemUi = UIFactory.CreateWorldCanvas("Item UI", new Vector2(1000f, 700f), 1f);
        itemUi.Transform.Position = new Vector3(0f, 1.5f, 3f);
        rig.Panel.Transform.SetParent(itemUi.Transform, false);
        return UIFactory.CreateEventSystem();
    }

    private static Vector3 Middle(Component ui)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre.
        var corners = new Vector3[4];
        ((RectTransform)ui.Transform).GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    // A ray pointer glides from the page's middle onto the point in steps, as a hand or a mouse moves, then presses there.
    private static void GlideAndPress(EngineTestHost host, EventSystem events, Vector3 point)
    {
        var from = new Vector3(0f, 1.5f, 0f);
        // The ray runs straight along Z, so it starts with the target's X and Y and needs no
        // aiming.
        var to = new Vector3(point.X, point.Y, 0f);
        // Both ends are included, which makes 26 positions; i = 25 lands exactly on the target.
        for (int i = 0; i <= 25; i++)
        {
            events.SetRayPointer(1, new Ray(Vector3.Lerp(from, to, i / 25f), Vector3.UnitZ), false);
            host.Step();
        }
        // Pressed for two frames and then released, with a frame after each change so that the
        // event system sees every state.
        foreach (bool pressed in new[] { true, true, false })
        {
            events.SetRayPointer(1, new Ray(to, Vector3.UnitZ), pressed);
            host.Step();
        }
    }

    [Fact]
    public void A_pointer_coming_onto_a_hidden_arrow_shows_the_arrows_and_its_first_press_turns_the_page()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, DemoPdf.Write());
        rig.WaitForReady(host);
        var events = PanelInTheWorld(rig);
        // Makes sure that the arrows start hidden; otherwise the glide would prove nothing.
        Assert.False(rig.Panel.ScreenButtonsShown);

        GlideAndPress(host, events, Middle(rig.Panel.ScreenNextPageButton!));

        Assert.True(rig.Panel.ScreenButtonsShown, "the arrows show under the pointer");
        host.RunUntil(() => rig.Viewer.CurrentPage == 1, 5000, "the second page");
    }

    [Fact]
    public void A_window_standing_before_the_document_takes_the_press_on_a_hidden_arrows_place()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, DemoPdf.Write());
        rig.WaitForReady(host);
        var events = PanelInTheWorld(rig);
        var arrow = Middle(rig.Panel.ScreenNextPageButton!);
        // A window a metre before the document, on a canvas of the lowest order, with a button over the arrow's place.
        var window = UIFactory.CreateWorldCanvas("Window", new Vector2(400f, 400f), 0.4f);
        // At z = 2 the window lies between the pointer at 0 and the document at 3, so nearness has
        // to decide who gets the press.
        window.Transform.Position = new Vector3(arrow.X, arrow.Y, 2f);
        var button = UIFactory.CreateButton(window.Transform, "Model");
        int pressed = 0;
        button.OnClick.AddListener(() => pressed++);

        GlideAndPress(host, events, arrow);
        // A page turn takes some frames, so the check that none happened waits for thirty.
        host.Step(30);

        Assert.Equal(1, pressed);
        Assert.Equal(0, rig.Viewer.CurrentPage);
        // The hidden arrows must not notice the pointer through the window either.
        Assert.False(rig.Panel.ScreenButtonsShown);
    }

    [Fact]
    public void Another_viewer_kind_leaves_the_panel_inert_with_the_cast_message()
    {
        using var host = new EngineTestHost();
        var lines = new List<string>();
        void Record(string text, object? _, LogType type) => lines.Add(text);
        // The log event outlives this test, so the handler is removed in the finally block even
        // when an assertion fails.
        Log.MessageReceived += Record;
        try
        {
            var panel = EngineObject.Instantiate(MediaViewerAssets.BuildPdfControlUI()).GetComponent<ContentPDFControlUI>()!;
            var other = new SceneObject("Image").AddComponent<Talven.Content.Viewers.Flat.ImageViewer>();
            // The viewer is of another kind, so Setup reports the failed cast through the log and
            // does not throw.
            panel.Setup(null!, new SceneObject("Frame"), other);
            Assert.Contains(lines, l => l.Contains("Can't cast type 'ImageViewer' to 'PdfViewer'"));
            // The button is pressed after the failed Setup: with no document viewer behind it, the
            // click must pass without an exception.
            panel.NextPageButton!.OnClick.Invoke();
            Assert.Equal("1", panel.TotalPageText!.Text);
        }
        finally
        {
            Log.MessageReceived -= Record;
        }
    }

    [Fact]
    public void The_arrows_hide_half_a_second_after_the_last_pointer_leaves()
    {
        using var host = new EngineTestHost();
        using var rig = PdfViewerRig.Load(host, DemoPdf.Write());
        var panel = rig.Panel;
        // The panel tells pointers apart by their id, so each id stands for one hand or mouse.
        PointerEventData Pointer(int id) => new(null) { PointerId = id };

        rig.Panel.OnPointerEnter(Pointer(1));
        rig.Panel.OnPointerEnter(Pointer(2));
        rig.Panel.OnPointerExit(Pointer(1));
        // Longer than the hiding delay: pointer 2 is still inside, so the exit of pointer 1 must
        // not have started it.
        StepSeconds(host, 0.7f);
        Assert.True(panel.ScreenButtonsShown);

        rig.Panel.OnPointerExit(Pointer(2));
        // Still within the half second, so the entry that follows has to cancel the running delay.
        StepSeconds(host, 0.3f);
        // A pointer coming back within the delay keeps them.
        rig.Panel.OnPointerEnter(Pointer(3));
        StepSeconds(host, 0.7f);
        Assert.True(panel.ScreenButtonsShown);

        rig.Panel.OnPointerExit(Pointer(3));
        // The delay starts afresh at this exit: after 0.3 s the arrows are still there, after 0.6
        // s they are gone.
        StepSeconds(host, 0.3f);
        Assert.True(panel.ScreenButtonsShown);
        StepSeconds(host, 0.3f);
        Assert.False(panel.ScreenButtonsShown);
    }

    /// <summary>
    /// Runs frames until the engine's real-time clock has moved on, so the number of frames varies
    /// with the machine.
    /// </summary>
    private static void StepSeconds(EngineTestHost host, float seconds)
    {
        double end = Time.RealtimeSinceStartupAsDouble + seconds;
        while (Time.RealtimeSinceStartupAsDouble < end) host.Step();
    }
}
