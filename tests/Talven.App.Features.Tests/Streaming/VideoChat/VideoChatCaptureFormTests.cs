using Talven.Assets;
using Talven.Engine;
using Talven.Tests.Engine.UI;

namespace Talven.Tests.Streaming.VideoChat;

/// <summary>The call window's form for a captured still, as the call's own assets make it.</summary>
public sealed class VideoChatCaptureFormTests : UITestBase
{
    [Fact]
    public void The_forms_cancel_and_upload_buttons_answer_a_press()
    {
        PopupAssets.CreateManager();
        var uploader = VideoChatAssets.Create().Manager._videoChatCaptureFrameUploader!;
        uploader.Show("still", "", new Texture2D(16, 9, TextureFormat.RGB24, false), []);
        var form = uploader._imageCaptureUploaderUI!;

        form._cancelButton!.OnClick.Invoke();
        Assert.Equal("Discard image?", form.CurrentPopup?.HeaderText?.Text);
        form._titleInputField!.Text = " ";
        form._uploadButton!.OnClick.Invoke();
        Assert.Equal("Invalid title", form.CurrentPopup?.HeaderText?.Text);
    }
}
