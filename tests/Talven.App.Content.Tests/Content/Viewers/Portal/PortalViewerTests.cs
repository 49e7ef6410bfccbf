/*
 * Builds portal frames from the general viewer template and drives them by direct calls, state
 * changes and events instead of a server. The Portal helper clones the template, initializes it
 * with a record and hands back the frame together with the viewer the frame chose. Pictures are
 * decoded outside the call that delivers them, so the thumbnail tests run the host until the
 * result appears. User and alignment state must be published before the portal is built, because
 * the portal reads the offline flag once.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers.Portal;

/// <summary>A portal to another space: its name, picture, missing target, offline and alignment looks, and the save lock.</summary>
public class PortalViewerTests : RuntimeTestBase
{
    private readonly SceneObject _template = ContentSystemAssets.BuildGeneralViewer();
    private readonly ContentViewerSpawner _spawner;

    public PortalViewerTests()
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
    }

    /// <summary>
    /// ContentSpaceSave is the type that makes the frame pick PortalViewer; with another type the
    /// closing cast would throw. No content space is passed, so the portal stands alone.
    /// </summary>
    private (ViewerRoot Frame, PortalViewer Portal) Portal(string title = "Second space")
    {
        var file = new BackendFileInfo { id = "space-2", fileName = "Second.space", MetaData = new CustomMetaData { Title = title } };
        var record = new PortalViewerSetup { Title = title, UniqueId = "P" + Guid.NewGuid().ToString("N"), Version = "9.0.0" };
        record.ContentSetups.Add(new ContentSetup { Title = title, ContentType = ContentType.ContentSpaceSave, File = file });
        var frame = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        return (frame, (PortalViewer)frame.Viewer!);
    }

    private static byte[] Png(Color color, int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = Enumerable.Repeat(color, width * height).ToArray();
        texture.SetPixels(pixels);
        texture.Apply();
        return texture.EncodeToPNG();
    }

    [Fact]
    public void APortalShowsItsTargetsNameAtThreeQuartersScale()
    {
        var (frame, portal) = Portal();
        Assert.Equal("Second space", portal._text!.Text);
        Assert.Equal(new Vector3(0.75f), portal.GetContentSize());
        Assert.Equal(new Vector3(0.75f), frame.ContentParent!.LocalScale);
        Assert.Equal("Portal", portal._headlineText!.Text);
        Assert.True(frame.MediaReady);
    }

    [Fact]
    public void ALongNameIsCutWithDotsToFitTheLabel()
    {
        // The name is 23 characters repeated 30 times, 690 in all, far past what the label holds.
        var (_, portal) = Portal(string.Concat(Enumerable.Repeat("A very long space name ", 30)));
        Assert.EndsWith("...", portal._text!.Text);
        // Wrapping depends on the width, so the height is measured at the label's own width.
        Assert.True(portal._text.GetPreferredHeight(portal._text.RectTransform!.Rect.Width) <= PortalViewer.NameHeight);
    }

    [Fact]
    public void AMissingTargetShowsRedAndTheClickStillRaisesTheEvent()
    {
        var (_, portal) = Portal();
        var clicks = new List<(BackendFileInfo?, string?)>();
        portal.OnPortalClickedEvent += (f, n) => clicks.Add((f, n));
        // Called directly to play the failed lookup of the target; the record still holds the
        // file, which is why the click can pass it on.
        portal.OnPortalSpaceFileError();
        Assert.Equal(PortalViewer.MissingText, portal._headlineText!.Text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), portal._headlineText.Color);

        portal._portalBtn!.Press();
        var (file, name) = Assert.Single(clicks);
        Assert.Equal(("space-2", "Second space"), (file!.id, name));
    }

    [Fact]
    public void ASecondThumbnailReplacesAndDestroysTheFirst()
    {
        var (_, portal) = Portal();
        portal.OnThumbnailLoaded(Png(Color.Red, 4, 2));
        Host.RunUntil(() => portal.Thumbnail is not null, 600, TimeSpan.FromSeconds(5), "the first picture");
        var first = portal.Thumbnail!;
        Assert.Same(first, portal._imageHolder!.Texture);
        portal.OnThumbnailLoaded(Png(Color.Blue, 4, 2));
        Host.RunUntil(() => portal.Thumbnail != first, 600, TimeSpan.FromSeconds(5), "the second picture");
        Host.Step(1);
        // A destroyed engine object converts to false, so this tests that the old texture is gone
        // although the variable still refers to it.
        Assert.False(first);
        Assert.Same(portal.Thumbnail, portal._imageHolder.Texture);

        // Neither a failed request nor bytes that are no picture change what is shown.
        portal.OnThumbnailError();
        portal.OnThumbnailLoaded("no picture"u8.ToArray());
        // A wrong replacement would arrive late, so the host runs on before the check.
        Host.Step(30);
        Assert.Same(portal.Thumbnail, portal._imageHolder.Texture);
        // Two references to one destroyed texture would still be the same, so its life is checked
        // separately.
        Assert.True(portal.Thumbnail);
    }

    // A panorama far larger than the portal shows it is kept at the portal's size, decoded down off the main thread.
    [Fact]
    public void ALargePanoramaIsKeptAtThePortalsSize()
    {
        var (_, portal) = Portal();
        var bytes = Png(Color.Green, 2048, 1024);
        portal.OnThumbnailLoaded(bytes);
        // Still null right after the call: the decoding has not blocked the caller.
        Assert.Null(portal.Thumbnail);
        Host.RunUntil(() => portal.Thumbnail is not null, 600, TimeSpan.FromSeconds(20), "the panorama");
        // 2048 by 1024 is two to one, so the width comes down to PictureSide and the height to
        // half of it.
        Assert.Equal((PortalViewer.PictureSide, PortalViewer.PictureSide / 2), (portal.Thumbnail!.Width, portal.Thumbnail.Height));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AligningHidesTheButtonAndAnOfflinePortalKeepsItsOfflineObjectAfterwards(bool offline)
    {
        var user = new TalvenUserState();
        user.OfflineMode.Set(offline);
        user.Publish(true);
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);
        var (_, portal) = Portal();
        Host.Step(1);
        Assert.Equal(!offline, portal._portalBtn!.SceneObject.ActiveSelf);
        Assert.Equal(offline, portal._offlineMode!.ActiveSelf);

        alignment.AlignmentState.Set(EAlignmentState.Aligning);
        Assert.False(portal._portalBtn.SceneObject.ActiveSelf);
        Assert.False(portal._imageHolder!.RaycastTarget);

        alignment.AlignmentState.Set(EAlignmentState.Aligned);
        // Leaving alignment must not bring the button back for an offline portal: with offline
        // true the button stays inactive and the offline object active.
        Assert.Equal(!offline, portal._portalBtn.SceneObject.ActiveSelf);
        Assert.Equal(offline, portal._offlineMode.ActiveSelf);
        Assert.True(portal._imageHolder.RaycastTarget);

        // The flag is read once: going online later leaves an existing portal as it was.
        user.OfflineMode.Set(!offline);
        // Another state change makes the portal refresh its look, which would reveal a second
        // reading of the flipped flag.
        alignment.AlignmentState.Set(EAlignmentState.None);
        Assert.Equal(!offline, portal._portalBtn.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SavingTheSpaceLocksEveryPortal()
    {
        var manager = ContentSpaceManager.Instance;
        var (a, _) = Portal();
        var (b, _) = Portal();
        Assert.False(a.IsToggleLocked || b.IsToggleLocked);
        manager.RaiseSaveProcessStarted();
        Assert.True(a.IsToggleLocked && b.IsToggleLocked);
    }
}
