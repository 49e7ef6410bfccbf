/*
 * Follows a document and a video from upload to their running viewers. The test signs in, uploads
 * the files, builds records that refer to them, uploads the space holding those records and loads
 * it, in that order, because each step uses the result of an earlier one. Viewers and panels are
 * then found through their frames, and RunUntil keeps stepping the host, since a loaded space does
 * not yet mean a shown page or a playing video.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Server.Demo;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;
using Talven.Tests.Platform.Video;

namespace Talven.Tests.Content.Viewers;

/// <summary>A space with a document and a video from the local server, loaded through their frames.</summary>
public class MediaViewerLoadingTests : ContentSpaceLoadTestBase
{
    public MediaViewerLoadingTests(BackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// Single throws when no frame or more than one has the title, so titles must be unique within
    /// the test's space.
    /// </summary>
    private ViewerRoot Item(string title) => (ViewerRoot)Spaces.ActiveContentSpace!.GetPermanentViewers().Single(v => v.CurrentTitle == title);

    [Fact]
    public void The_document_opens_on_its_stored_page_and_the_video_plays_on_back_end_one_with_their_panels()
    {
        SignIn(null);
        var space = DemoSpace(UploadEnvironment("Room"));
        var document = Record<PdfViewerSetup>("Document", Upload("document.pdf", DemoPdf.Write()), new Vector3(-1f, 1f, 2f));
        // Pages count from zero in the record and the viewer but from one in the panel: the stored
        // 1 is the second of three pages, shown as "2" of "3".
        document.Page = 1;
        var video = Record<VideoViewerSetup>("Video", Upload("video.mp4", File.ReadAllBytes(TestMedia.ColourVideo)), new Vector3(1f, 1f, 2f));
        video.LoopState = true;
        space.PermanentContentViewers.Add(document);
        space.PermanentContentViewers.Add(video);
        LoadAndWait(UploadSpace(space));

        var documentFrame = Item("Document");
        var pdf = Assert.IsType<PdfViewer>(documentFrame.Viewer);
        RunUntil(() => pdf.PdfReady, "the document's first page");
        Assert.Equal(1, pdf.CurrentPage);
        Assert.Equal(3, pdf.PageCount);
        Assert.Contains(documentFrame.UIRoot!.Children, c => c.SceneObject.Name == "PDF Control UI(Clone)");
        var pdfPanel = documentFrame.UIRoot.SceneObject.GetComponentInChildren<ContentPDFControlUI>(true)!;
        Assert.Equal("2", pdfPanel.CurrentPageText!.Text);
        Assert.Equal("3", pdfPanel.TotalPageText!.Text);
        Assert.Equal(1, Assert.IsType<PdfViewerSetup>(pdf.GetSpecificContentViewerSetup()).Page);

        var videoFrame = Item("Video");
        var player = Assert.IsType<VideoViewer>(videoFrame.Viewer);
        RunUntil(() => player.Controller is { IsPlaying: true }, "the video to play");
        Assert.Equal(VideoPlayerOptions.VideoPlayer, player.Controller!.PreferredPlayer);
        Assert.True(player.Controller.LoopState);
        Assert.Equal(new Vector3(1f, 0.75f, 1f), videoFrame.ContentParent!.LocalScale);
        Assert.Contains(videoFrame.UIRoot!.Children, c => c.SceneObject.Name == "Video Control UI(Clone)");
        var saved = Assert.IsType<VideoViewerSetup>(player.GetSpecificContentViewerSetup());
        Assert.True(saved.PlayState);
        // Comparing the joined texts instead of a count makes a failure print the logged errors
        // themselves.
        Assert.Equal("", string.Join("\n", Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text)));
    }

    /// <summary>
    /// Checks the condition before stepping, so a state already reached costs no frame. The 15 s
    /// limit runs on the wall clock, and the short sleep leaves time for work outside the frame
    /// loop. A timeout reports the last 25 log lines.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Waited in vain for " + what + "\nLog:\n" + string.Join("\n", Texts.TakeLast(25)));
            Host.Step();
            Thread.Sleep(1);
        }
    }
}
