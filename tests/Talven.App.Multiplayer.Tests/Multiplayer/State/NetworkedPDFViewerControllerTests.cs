/*
 * Checks how the page of a PDF is shared between participants on the relay. Document writes a
 * small PDF, loads it in a frame with a ProbePdf beside the viewer and returns once the document
 * is ready. A page change then either starts locally and is awaited in Arrived, or is handed
 * straight to SetPdfViewerState as if a peer had sent it. One controller stands for both sides, so
 * what it sends comes back to it, and a joiner's request is answered by the same probe. The first
 * participant of a session is the host.
 */
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Pdf;
using Talven.Tests.Content.Viewers.Pdf;
using Talven.Tests.Platform.Rooms;
using Action = Talven.Common.Multiplayer.NetworkedPDFViewerController.PDFViewerAction;

namespace Talven.Tests.Multiplayer.State;

/// <summary>A document's page on the real relay; one document object stands for the shared one.</summary>
public sealed class NetworkedPDFViewerControllerTests : ViewerControllerTestBase
{
    public NetworkedPDFViewerControllerTests(RoomServerFixture fixture) : base(fixture) { }

    private static string Room() => Room("pdf");

    public sealed class ProbePdf : NetworkedPDFViewerController
    {
        /// <summary>
        /// Each entry is the action number, a space and the page, so a change to page 1 ends in "
        /// 1". Direct calls from a test are recorded too, which is why tests clear the list before
        /// counting relayed states.
        /// </summary>
        public readonly List<string> Arrived = new();
        public int Requests;
        /// <summary>
        /// When false, a request is counted but not answered, which holds the controller in its
        /// state before the host's page.
        /// </summary>
        public bool Answer = true;

        public override void SetPdfViewerState(int action, object?[] newValues)
        {
            Arrived.Add(action + " " + newValues[0]);
            base.SetPdfViewerState(action, newValues);
        }

        public override void OnRequestPDFViewerState()
        {
            Requests++;
            if (Answer) base.OnRequestPDFViewerState();
        }
    }

    private (PdfViewer Viewer, ProbePdf Controller) Document(Participant on, int storedPage = 0, bool answer = true)
    {
        // A fresh name per call keeps the test cases from sharing a file.
        var path = Path.Combine(Host.DataFolder, "document-" + Guid.NewGuid().ToString("N") + ".pdf");
        File.WriteAllBytes(path, TestDocuments.Pages(4));
        var record = Record<PdfViewerSetup>(ContentType.Document, "Manual", c => c.CachePath = path);
        // Pages count from zero: the four-page document runs from 0 to 3.
        record.Page = storedPage;
        var frame = LoadedFrame(on, "pdf-" + on.Label, record, so => so.AddComponent<ProbePdf>().Answer = answer);
        var viewer = (PdfViewer)frame.Viewer!;
        Until(() => viewer.PdfReady, "the document");
        return (viewer, frame.GetComponent<ProbePdf>()!);
    }

    [Fact]
    public void The_hosts_page_change_is_shown_and_sent_at_once_with_the_fixed_offset_and_zoom()
    {
        var people = Session(Room(), 2);
        var (viewer, controller) = Document(people[0]);
        Assert.True(controller.IsInitialized);
        viewer.GoToNextPage();
        Until(() => controller.Arrived.Count == 1, "the page");
        Assert.Equal((int)Action.AllChanged + " 1", controller.Arrived[0]);
        Assert.Equal(1, viewer.CurrentPage);
    }

    [Fact]
    public void A_non_host_shows_its_own_page_changes_but_sends_none_until_the_hosts_page_arrived()
    {
        var people = Session(Room(), 2);
        var (viewer, controller) = Document(people[1], answer: false);
        Until(() => controller.Requests == 1, "the request to the host");
        viewer.GoToPage(2);
        Until(() => viewer.CurrentPage == 2, "the local page");
        // Gives a wrongly sent page time to arrive, so that the empty list below means something.
        Settle(people);
        Assert.Empty(controller.Arrived);
        Assert.False(controller.IsInitialized);

        // Plays the host's answer by hand: page 3, no offset, zoom 1. From here on the controller
        // may send.
        controller.SetPdfViewerState((int)Action.AllChanged, new object?[] { 3, new float[] { 0f, 0f }, 1f });
        Assert.True(controller.IsInitialized);
        Until(() => viewer.CurrentPage == 3, "the host's page");
        controller.Arrived.Clear();
        viewer.GoToPage(1);
        Until(() => controller.Arrived.Count == 1, "the now shared page");
        Assert.Equal((int)Action.AllChanged + " 1", controller.Arrived[0]);
    }

    [Fact]
    public void A_joiner_asks_the_host_on_load_and_the_hosts_answer_shows_its_page()
    {
        var people = Session(Room(), 2);
        var (viewer, controller) = Document(people[1], storedPage: 2);
        Until(() => controller.Requests == 1 && controller.Arrived.Count == 1, "the request and the answer");
        // The stored page 2 comes back as the answer, because the asked host finds this same
        // document.
        Assert.Equal((int)Action.AllChanged + " 2", controller.Arrived[0]);
        Assert.True(controller.IsInitialized);
        Assert.Equal(2, viewer.CurrentPage);
    }

    /// <summary>
    /// The page moves for PositionChanged and AllChanged. ZoomChanged carries page 1 but leaves
    /// page 0 showing, action 7 is only logged, and the text "two" in place of a page number gets
    /// the whole state dropped.
    /// </summary>
    [Theory]
    [InlineData((int)Action.ZoomChanged, 1, 0, null)]
    [InlineData((int)Action.PositionChanged, 1, 1, null)]
    [InlineData((int)Action.AllChanged, 3, 3, null)]
    [InlineData(7, 1, 0, "Unknown PDFViewer action: 7")]
    [InlineData((int)Action.AllChanged, "two", 0, "[PDF] dropped a page state")]
    public void A_received_action_shows_its_page_only_when_it_moves_or_changes_all(int action, object page, int shown, string? logged)
    {
        var people = Session(Room(), 2);
        var (viewer, controller) = Document(people[0]);
        controller.SetPdfViewerState(action, new object?[] { page, new float[] { 0f, 0f }, 1f });
        // Page 0 shows from the start, so waiting for it would prove nothing; those rows rely on
        // the settling below.
        if (shown != 0) Until(() => viewer.CurrentPage == shown, "the received page");
        Settle(people);
        Assert.Equal(shown, viewer.CurrentPage);
        if (logged is null) Assert.DoesNotContain(Logs.Lines, l => l.Text.Contains("Unknown PDFViewer") || l.Text.Contains("[PDF] dropped"));
        else Assert.Contains(Logs.Lines, l => l.Text.Contains(logged));
    }
}
