using System.Numerics;
using Modules.RemoteVideoSystem;
using Modules.StreamingConnectionManager;
using Talven.Common.VideoChat;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.VideoChannels;
using Talven.Streaming.VideoChat;
using Talven.UI;
using Tarnwick.Talven.Shared.UI;

namespace Talven.Assets;

/// <summary>
/// The video call's parts on a screen canvas: the call window at the upper right (header with title, close,
/// full-screen and capture buttons; the video; a waiting panel; the list of users to call), the call manager
/// with its video surface, the video engine's owner and the manager that offers the call.
/// </summary>
public static class VideoChatAssets
{
    public const float WindowWidth = 480f;
    public const float HeaderHeight = 44f;
    public const float Margin = 16f;

    public sealed record Parts(
        Canvas Canvas,
        StreamConnectionManager Stream,
        RemoteVideoManager Calls,
        VideoChatScreenController Window,
        VideoChatUIManager Manager,
        VideoSurface Surface,
        UIScrollList Users);

    // Opaque: below the users' rows the window is only this ground, and the space behind must not show through it.
    private static readonly Color WindowColor = new(0.12f, 0.14f, 0.18f, 1f);
    private static readonly Color HeaderColor = new(0.2f, 0.24f, 0.32f, 1f);

    public static Parts Create()
    {
        var canvas = UIFactory.CreateCanvas("Video Chat Canvas");
        canvas.SortingOrder = 50;

        var window = UIFactory.CreateImage(canvas.Transform, "Video Chat Window", color: WindowColor);
        var windowRect = window.Rect();
        float height = WindowWidth * 9f / 16f + HeaderHeight;
        windowRect.SetPlacement(Vector2.One, Vector2.One, Vector2.One, new Vector2(-Margin, -Margin), new Vector2(WindowWidth, height));
        window.SceneObject.SetActive(false);

        var header = BuildHeader(windowRect);
        var content = UIObject.Create("Content", windowRect);
        var contentRect = content.Rect();
        contentRect.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -HeaderHeight / 2f), new Vector2(0, -HeaderHeight));

        var video = UIObject.Create<RawImage>("Video", contentRect);
        video.Color = Color.White;
        // A handheld's frames arrive mirrored (pushed top-down with a half turn): the window shows them the right
        // way round and leaves the texture as it came, which the still capture mirrors itself.
        video.UVRect = new Rect(1f, 0f, -1f, 1f);
        var videoRect = video.Rect();
        videoRect.SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WindowWidth, WindowWidth * 9f / 16f));
        var fitter = video.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectRatioFitter.AspectMode.FitInParent;
        fitter.AspectRatio = 16f / 9f;
        var surface = video.SceneObject.AddComponent<VideoSurface>();
        video.SceneObject.SetActive(false);

        var loading = UIFactory.CreateLabel(contentRect, "Calling...", 22f, "Loading Panel");
        loading.Color = Color.White;
        loading.Rect().Stretch();
        var loadingPanel = loading.SceneObject.AddComponent<Tarnwick.Talven.Shared.UI.LoadingPanel>();
        loading.SceneObject.SetActive(false);

        var usersPanel = UIObject.Create("Users List", contentRect);
        usersPanel.Rect().Stretch(8f);
        var layout = usersPanel.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        var users = usersPanel.AddComponent<UIScrollList>();
        users._contentArea = usersPanel.Transform;
        users._itemTemplate = UserRowTemplate();
        usersPanel.SetActive(false);

        var controller = window.SceneObject.AddComponent<VideoChatScreenController>();
        controller._header = header;
        controller._videoImage = video;
        controller._aspectRatioFitter = fitter;
        controller._usersList = usersPanel;
        controller._loadingPanel = loadingPanel;
        controller._videoWindow = windowRect;
        controller._fullScreenBackground = FullScreenBackground(canvas, window.SceneObject);
        controller._content = content;
        var drag = header.SceneObject.AddComponent<RemoteVideoUIDragHandler>();
        drag._canvas = canvas;
        drag._canvasRectTransform = canvas.Rect();
        drag._windowRectTransform = windowRect;
        controller._dragHandler = drag;

        var stream = new SceneObject("Stream Connection Manager").AddComponent<StreamConnectionManager>();
        var calls = new SceneObject("Remote Video Manager").AddComponent<RemoteVideoManager>();
        calls._videoSurface = surface;
        BuildResizeHandle(windowRect, calls, controller);
        var managerObject = new SceneObject("Video Chat UI Manager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<VideoChatUIManager>();
        manager._userListPanel = usersPanel;
        manager._videoChatScreenController = controller;
        manager._videoChatCaptureFrameUploader = CaptureUploader(canvas);
        managerObject.SetActive(true);
        return new Parts(canvas, stream, calls, controller, manager, surface, users);
    }

    /// <summary>The upload form for a captured still, in the middle of the screen over the call window.</summary>
    private static VideoChatCaptureFrameUploader CaptureUploader(Canvas canvas)
    {
        var root = UIObject.Create("Capture Uploader", canvas.Transform);
        var centre = new Vector2(0.5f, 0.5f);
        root.Rect().SetPlacement(centre, centre, centre, Vector2.Zero, CaptureFormAssets.FormSize);
        // Made asleep: the form binds its buttons as it wakes, which must come after they are handed to it.
        root.SetActive(false);
        var form = CaptureFormAssets.BuildForm(root.Transform);
        var uploader = root.AddComponent<VideoChatCaptureFrameUploader>();
        uploader._imageCaptureUploaderUI = form;
        uploader._tagSearchInputField = form._tagSearchInputField;
        return uploader;
    }

    // Behind the window, over the rest of the screen, while the call is full screen.
    private static SceneObject FullScreenBackground(Canvas canvas, SceneObject window)
    {
        var background = UIFactory.CreateImage(canvas.Transform, "Full Screen Background", color: Color.Black);
        background.Rect().Stretch();
        background.Transform.SetSiblingIndex(window.Transform.GetSiblingIndex());
        background.SceneObject.SetActive(false);
        return background.SceneObject;
    }

    /// <summary>The handle at the lower left of the window, which is anchored at its upper right.</summary>
    private static void BuildResizeHandle(RectTransform window, RemoteVideoManager calls, VideoChatScreenController controller)
    {
        var handle = UIFactory.CreateImage(window, "Resize Handle", color: HeaderColor);
        handle.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(18f, 18f));
        handle.SceneObject.SetActive(false);
        var scaler = handle.SceneObject.AddComponent<RemoteVideoUIScalehandler>();
        scaler.windowRectTransform = window;
        scaler._remoteVideoManager = calls;
        scaler._screenController = controller;
        scaler.minWidth = 320f;
        scaler.maxWidth = 960f;
        handle.SceneObject.SetActive(true);
    }

    private static VideoChatHeader BuildHeader(RectTransform window)
    {
        var bar = UIFactory.CreateImage(window, "Header", color: HeaderColor);
        bar.Rect().SetPlacement(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, HeaderHeight));
        var header = bar.SceneObject.AddComponent<VideoChatHeader>();
        var title = UIFactory.CreateLabel(bar.Transform, "", 20f, "Title");
        title.Color = Color.White;
        title.Rect().SetPlacement(Vector2.Zero, new Vector2(0.55f, 1f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), Vector2.Zero);
        // In the bar's middle, as its buttons are: at its top edge the name touched the screen's top wherever the window met it.
        title.Alignment = TextAnchor.MiddleLeft;
        header._titleText = title;

        var buttons = UIObject.Create("Buttons", bar.Transform).Rect();
        buttons.SetPlacement(new Vector2(1, 0), Vector2.One, new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(220f, 0f));
        header._buttons = buttons;
        header._captureFrameButton = HeaderButton(buttons, "Capture", 0f, 90f);
        header._fullScreenButton = HeaderButton(buttons, "[ ]", 96f, 56f);
        header._fullScreenButtonImage = header._fullScreenButton.GetComponent<Image>();
        header._closeButton = HeaderButton(buttons, "X", 158f, 56f);
        header._captureFrameButton.SceneObject.SetActive(false);
        return header;
    }

    private static Button HeaderButton(RectTransform parent, string text, float x, float width)
    {
        var button = UIFactory.CreateButton(parent, text, text + " Button");
        button.Rect().SetPlacement(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, HeaderHeight - 10f));
        if (button.GetComponentInChildren<Label>(true) is { } label) label.FontSize = 16f;
        return button;
    }

    /// <summary>A row of the users list: one button whose label is the user's name.</summary>
    public static SceneObject UserRowTemplate()
    {
        var row = SceneObject.CreateWithTransform<RectTransform>("User Row", asTemplate: true);
        ((RectTransform)row.Transform).SizeDelta = new Vector2(0f, 40f);
        row.AddComponent<Image>().Color = new Color(0.22f, 0.25f, 0.3f, 1f);
        var button = row.AddComponent<Button>();
        var name = UIFactory.CreateLabel(row.Transform, "", 18f, "Name");
        name.Color = Color.White;
        name.Rect().Stretch(8f);
        var item = row.AddComponent<UIScrollListItem>();
        item._itemTexts = new[] { name };
        item._itemButton = button;
        return row;
    }
}
