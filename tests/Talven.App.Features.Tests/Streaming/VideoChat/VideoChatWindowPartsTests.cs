using System.Numerics;
using Talven.Common.VideoChat;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;
using Layout = Talven.Common.VideoChat.VideoChatHeader.ScreenCaptureLayout;

namespace Talven.Tests.Streaming.VideoChat;

public sealed class VideoChatWindowPartsTests : UITestBase
{
    private VideoChatHeader Header()
    {
        var so = UIObject.Create("Header", Canvas.Transform);
        var header = so.AddComponent<VideoChatHeader>();
        header._captureFrameButton = UIFactory.CreateButton(so.Transform, "Capture");
        header._cancelCaptureFrameContainer = new SceneObject("Cancel");
        header._captureInProgressFrameContainer = new SceneObject("Capturing");
        header._fullScreenButton = UIFactory.CreateButton(so.Transform, "Full");
        header._fullScreenButtonImage = header._fullScreenButton.GetComponent<Image>();
        header._maximizeWindowSprite = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, 4, 4), Vector2.Zero);
        header._minimizeWindowSprite = Sprite.Create(Texture2D.BlackTexture, new Rect(0, 0, 4, 4), Vector2.Zero);
        Step();
        return header;
    }

    [Theory]
    [InlineData(Layout.Disabled, false, false, false)]
    [InlineData(Layout.TakeCapture, true, false, false)]
    [InlineData(Layout.CancelCaptureProcess, false, true, false)]
    [InlineData(Layout.Capturing, false, false, true)]
    public void The_capture_layout_shows_one_control_or_none(Layout layout, bool capture, bool cancel, bool inProgress)
    {
        var header = Header();
        header.SetScreenCaptureLayout(layout);
        Assert.Equal((capture, cancel, inProgress),
            (header._captureFrameButton!.SceneObject.ActiveSelf, header._cancelCaptureFrameContainer!.ActiveSelf, header._captureInProgressFrameContainer!.ActiveSelf));
    }

    [Fact]
    public void The_full_screen_button_toggles_and_shows_the_other_sprite()
    {
        var header = Header();
        int pressed = 0;
        header.OnFullScreenButtonPressed += () => pressed++;
        Assert.Same(header._maximizeWindowSprite, header._fullScreenButtonImage!.Sprite);
        header._fullScreenButton!.Press();
        Assert.True(header.IsFullscreen);
        Assert.Equal(1, pressed);
        header.SetMaximizedState(true);
        Assert.Same(header._minimizeWindowSprite, header._fullScreenButtonImage.Sprite);
    }

    [Fact]
    public void A_window_scaled_by_two_keeps_its_header_at_its_own_size()
    {
        var window = UIObject.Create("Window", Canvas.Transform);
        var headerObject = UIObject.Create("Header", window.Transform);
        var rect = headerObject.Rect();
        rect.SizeDelta = new Vector2(400, 40);
        rect.AnchoredPosition = new Vector2(0, 100);
        headerObject.SetActive(false);
        var scaler = headerObject.AddComponent<VideoChatHeaderScaler>();
        scaler._objectManipulatorTransform = window.Transform;
        headerObject.SetActive(true);
        window.Transform.LocalScale = new Vector3(2, 2, 1);
        Step();
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), rect.LocalScale);
        Assert.Equal(new Vector2(800, 40), rect.SizeDelta);
        Assert.Equal(new Vector2(0, 50), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1f, 0f)]
    public void A_drag_stops_at_the_canvas_edge_for_any_pivot(float px, float py)
    {
        var canvas = new Vector2(1280, 720);
        var size = new Vector2(400, 300);
        var pivot = new Vector2(px, py);
        var far = RemoteVideoUIDragHandler.Clamp(new Vector2(10_000, 10_000), canvas, size, pivot);
        var near = RemoteVideoUIDragHandler.Clamp(new Vector2(-10_000, -10_000), canvas, size, pivot);
        Assert.Equal(new Vector2(880 * (1 - px), 420 * (1 - py)), far);
        Assert.Equal(new Vector2(-880 * px, -420 * py), near);
        Assert.Equal(new Vector2(5, 5), RemoteVideoUIDragHandler.Clamp(new Vector2(5, 5), canvas, size, new Vector2(0.5f, 0.5f)));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void A_window_larger_than_the_canvas_keeps_its_top_left_with_the_title_on_it_wherever_it_is_dragged(float px, float py)
    {
        var canvas = new Vector2(640, 360);
        var size = new Vector2(800, 500);
        var pivot = new Vector2(px, py);
        foreach (var dragged in new[] { new Vector2(10_000, 10_000), new Vector2(-10_000, -10_000), Vector2.Zero })
        {
            var at = RemoteVideoUIDragHandler.Clamp(dragged, canvas, size, pivot);
            // Anchored at its pivot's place in the canvas: its left and top edges in canvas units from the lower left.
            float left = px * canvas.X + at.X - px * size.X, top = py * canvas.Y + at.Y + (1 - py) * size.Y;
            Assert.Equal(0f, left, 3);
            Assert.Equal(canvas.Y, top, 3);
        }
    }

    [Fact]
    public void A_captured_handheld_frame_is_mirrored_about_the_vertical_axis()
    {
        var picture = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        picture.SetPixel(0, 0, Color.Red);
        picture.Apply();
        var copy = VideoChatScreenController.MirroredCopy(picture);
        Assert.Equal((4, 2), (copy.Width, copy.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), copy.GetPixel32(3, 0));
    }
}
