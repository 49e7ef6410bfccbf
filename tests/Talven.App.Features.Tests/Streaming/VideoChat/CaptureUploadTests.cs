using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Streaming.VideoChat;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Server;
using Tarnwick.Talven.Shared.UI;

namespace Talven.Tests.Streaming.VideoChat;

public sealed class CaptureUploadTests(BackendServerFixture server) : BackendServerTestBase(server)
{
    [Fact]
    public void A_captured_still_is_uploaded_as_a_jpg_with_its_thumbnail_tags_and_description()
    {
        var content = new SceneObject("Content").AddComponent<ContentSystemManager>();
        content.InitReferences(_ => Task.FromResult(Server.Token));
        content.StorageManager!.SetWorkspace(ServerFixture.Workspace);
        var formObject = UIObject.Create("Form");
        formObject.SetActive(false);
        var form = formObject.AddComponent<ImageCaptureUploaderUI>();
        form._titleInputField = UIFactory.CreateInputField(formObject.Transform);
        form._thumbnailImage = UIObject.Create<RawImage>("Thumbnail", formObject.Transform);
        formObject.SetActive(true);
        var uploaderObject = new SceneObject("Uploader");
        var uploader = uploaderObject.AddComponent<VideoChatCaptureFrameUploader>();
        uploader._imageCaptureUploaderUI = form;
        uploader.Initialize(content);
        BackendFileInfo? uploaded = null;
        uploader.OnFileUploaded += f => uploaded = f;

        var still = new Texture2D(1280, 720, TextureFormat.RGBA32, false);
        uploader.Show("video_chat_capture_20261229_080000", "Video chat capture of meeting \"Pump review\"", still, ["caller@example.test"]);
        Host.Step(2);
        // The default tag was new to the collection: it is offered, not chosen.
        Assert.Contains(content.TagCollection.Containers, c => c.Tag == "caller@example.test" && c.Collection == TagCollection.Available);
        content.TagCollection.AddTag("caller@example.test", TagCollection.Included);

        form.OnUploadClicked();
        Until(() => uploaded is not null, 20000);
        Assert.Equal("video_chat_capture_20261229_080000.jpg", uploaded!.originalFileName);
        Assert.Contains("caller@example.test", uploaded.tags!.Select(Uri.UnescapeDataString));
        var metadata = uploaded.MetaData;
        Assert.Equal(Talven.ContentProcessingModule.Util.MemoryEstimates.CalculateImageEstimate(1280, 720, 4), metadata.MemoryUsage);
        Assert.Equal(("video_chat_capture_20261229_080000", "Video chat capture of meeting \"Pump review\""), (metadata.Title, metadata.Description));
        Assert.Equal("jpg", uploaded.ThumbnailExtension);
        Assert.False(uploaderObject.ActiveSelf);
    }
}
