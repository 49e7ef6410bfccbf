using System.Numerics;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.VideoChannels;
using Talven.Streaming.Browser;
using Talven.Streaming.Browser.Shared;
using Talven.XRCore;

namespace Talven.Assets;

/// <summary>
/// The shared browser's frame content (one object per role on the viewer's canvas), its controls (seven role
/// panels, the watchers' receiving plane, the bookmark list), the page keyboard and the error page.
/// </summary>
public static class WebBrowserViewerAssets
{
    public static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.92f);

    // The bars' buttons fill the band above the page; their captions and texts are sized to read from a desk's
    // distance, where the page stands a couple of metres away.
    private const float ButtonHeight = 76f, ButtonFont = 44f, SquareWidth = 72f, BarFont = 40f;

    /// <summary>The page shown when the last loaded address fails: the application's own HTML.</summary>
    public const string ErrorPageHtml = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Page not available</title>"
        + "<style>body{font-family:sans-serif;background:#1c1e24;color:#eee;display:flex;align-items:center;justify-content:center;height:100vh;margin:0}"
        + "div{text-align:center}h1{font-size:56px}p{font-size:40px;color:#bbb}</style></head>"
        + "<body><div><h1>This page could not be loaded</h1><p>Check the address, or try again later.</p></div></body></html>";

    public static void RegisterResources()
    {
        if (!Resources.Exists(WebBrowserViewer.ErrorPageResource)) Resources.Register(WebBrowserViewer.ErrorPageResource, (object)ErrorPageHtml);
    }

    // The spinner turns slowly while the page is being reached and fast while it loads; each trigger switches from any state.
    private static Animator SpinnerAnimator(SceneObject spinner, string reaching, string loading)
    {
        var controller = new AnimatorController("Loading Spinner");
        foreach (var (name, secondsPerTurn) in new[] { (reaching, 2f), (loading, 0.6f) })
        {
            var clip = new AnimationClip(name) { Legacy = false, WrapMode = WrapMode.Loop };
            clip.SetCurve("", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, secondsPerTurn, -360f));
            controller.AddParameter(name, AnimatorControllerParameterType.Trigger);
            controller.AddAnyStateTransition(controller.AddState(name, clip)).When(AnimatorConditionMode.If, name);
        }
        var animator = spinner.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    public static SceneObject BuildViewer()
    {
        RegisterResources();
        var root = SceneObject.CreateTemplate("WebBrowserViewer");
        var viewer = root.AddComponent<WebBrowserViewer>();
        root.AddComponent<WebBrowserMouseWheelScrollHandler>();
        var canvas = ViewerAssets.BuildCanvas(root.Transform);
        // The page's own size in canvas units: the viewer keeps its world size when the frame scales to it.
        canvas.SceneObject.Rect().SizeDelta = new Vector2(viewer._width, viewer._height);
        canvas.WorldTexturePixelsPerUnit = 1f;
        viewer.canvas = canvas;
        // The page takes the operator's pointer; the other roles' pictures take none, so presses reach the frame.
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        viewer._activeState = RoleObject(canvas.Transform, "Active State", null);
        viewer._activeBrowsingState = RoleObject(canvas.Transform, "Active Browsing State", null);
        viewer._viewerState = RoleObject(canvas.Transform, "Viewer State", null);
        viewer._inActiveState = RoleObject(canvas.Transform, "Inactive State", null);
        viewer._unassignedState = RoleObject(canvas.Transform, "Unassigned State", "Web browser");
        viewer._terminatedState = RoleObject(canvas.Transform, "Terminated State", null);
        viewer._webBrowserUIPrefab = BuildControls();
        viewer._keyboardPrefab = BuildKeyboard();
        return root;
    }

    private static SceneObject RoleObject(Transform parent, string name, string? text)
    {
        var so = UIObject.Create(name, parent);
        so.Rect().Stretch();
        if (text is not null)
        {
            var back = UIObject.Create<Image>("Back", so.Transform);
            back.Rect().Stretch();
            back.Color = PanelColor;
            back.RaycastTarget = false;
            ViewerPanelAssets.Text(so.Transform, "Text", text, 60f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 120f)).RaycastTarget = false;
        }
        so.SetActive(false);
        return so;
    }

    public static SceneObject BuildKeyboard()
    {
        var root = SceneObject.CreateTemplate("Page Keyboard");
        root.AddComponent<UiKeyboard>();
        return root;
    }

    /// <summary>The controls over the frame's UI root: a bar above the page and the role panels.</summary>
    public static SceneObject BuildControls()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Web Browser UI", true);
        root.Rect().Stretch();
        var ui = root.AddComponent<WebBrowserUI>();

        // The watchers' stream: a plane of 10 units a side, stretched over the UI root while watching.
        var plane = SceneObject.CreateTemplate("Receiving Video Surface");
        plane.Transform.SetParent(root.Transform, false);
        plane.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Plane);
        plane.AddComponent<MeshRenderer>();
        plane.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        // Upright towards the user: the plane's face turned to the viewer's side, the stream's rows the right way up.
        plane.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var material = new Material(Shader.Find("Unlit/Texture")!) { Name = "Receiving Video" };
        plane.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        var surface = plane.AddComponent<VideoSurface>();
        surface.Material = material;
        ui._recievingVideoSurface = surface;
        // The bars above and below stay in view over the stream.
        ui._receivingSurfaceMargin = new Vector2(0f, 2f * ViewerPanelAssets.TitleBarBand);
        plane.SetActive(false);

        ui._activeState = Panel(root.Transform, "Active Panel", out var active);
        ui._activeBrowsing = Panel(root.Transform, "Active Browsing Panel", out var browsing);
        ui._viewerState = Panel(root.Transform, "Viewer Panel", out var watching);
        ui._inactiveState = Panel(root.Transform, "Inactive Panel", out var inactive);
        ui._terminatedState = MessagePanel(root.Transform, "Terminated Panel", "The browser was closed: the device ran short of memory.");
        ui._offlineState = MessagePanel(root.Transform, "Offline Panel", "The web browser is not available offline.");
        ui._streamingErrorState = MessagePanel(root.Transform, "Streaming Error Panel", "The browser's stream could not be reached.");

        // Active: the title and the address (both ask for control), and take control.
        ui._titleBarGo = Bar(active, "Title Bar");
        ui._titleText = BarText(ui._titleBarGo.Transform, "Title", new Vector2(0f, 22.5f));
        ui._btnRequestActiveBrowserUrlActiveState = LabelButton(ui._titleBarGo.Transform, "Address", new Vector2(0f, -22.5f), out ui._activeNotBrowsingAdressField);
        ui._btnTakeControl = BarButton(ui._titleBarGo.Transform, "Take Control", "Browse", new Vector2(1f, 0.5f), -120f, 200f);
        var spinner = UIObject.Create<Image>("Loading Spinner", ui._titleBarGo.Transform).SceneObject;
        spinner.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f));
        ui._loadingSpinnerAnimatorActive = SpinnerAnimator(spinner, ui._animReachingTrigger, ui._animLoadingTrigger);
        spinner.SetActive(false);

        // ActiveBrowsing: the navigation bar with the editable address, bookmarks and release.
        var nav = Bar(browsing, "Navigation Bar");
        // From the left: back, forward, refresh and the secure sign (10..272); from the right: done, bookmarks,
        // bookmark, go and clear (-480..-10); the address fills what is between.
        ui._btnGoBack = BarButton(nav.Transform, "Back", "<", new Vector2(0f, 0.5f), 46f);
        ui._btnGoForward = BarButton(nav.Transform, "Forward", ">", new Vector2(0f, 0.5f), 126f);
        ui._btnRefresh = BarButton(nav.Transform, "Refresh", "R", new Vector2(0f, 0.5f), 206f);
        var address = UIFactory.CreateInputField(nav.Transform, "Address or search", "Address Bar");
        address.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-102.5f, 0f), new Vector2(-775f, 70f));
        foreach (var addressText in address.SceneObject.GetComponentsInChildren<Label>(true)) addressText.FontSize = BarFont;
        ui._activeBrowsingAdressField = address;
        ui._btnClearUrl = BarButton(nav.Transform, "Clear Address", "x", new Vector2(1f, 0.5f), -450f, 60f);
        ui._btnGoTo = BarButton(nav.Transform, "Go", "Go", new Vector2(1f, 0.5f), -370f, 80f);
        ui._btnBookmark = BarButton(nav.Transform, "Bookmark", "+", new Vector2(1f, 0.5f), -286f);
        ui._btnIsBookmarked = BarButton(nav.Transform, "Remove Bookmark", "*", new Vector2(1f, 0.5f), -286f);
        ui._btnIsBookmarked.SceneObject.SetActive(false);
        ui._btnOpenBookmarks = BarButton(nav.Transform, "Bookmarks", "B", new Vector2(1f, 0.5f), -206f);
        ui._btnReleaseActiveBrowser = BarButton(nav.Transform, "Release Control", "Done", new Vector2(1f, 0.5f), -85f, 150f);
        ui._secureConnectionIcon = UIObject.Create<Image>("Secure Connection", nav.Transform);
        ui._secureConnectionIcon.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(262f, 0f), new Vector2(20f, 20f));
        ui._secureConnectionIcon.Color = new Color(0.3f, 0.8f, 0.4f, 1f);
        ui._secureConnectionIcon.SceneObject.SetActive(false);
        // The page's title under the page, on a bar of its own: white text alone was faint against a light room.
        var titleBar = UIObject.Create<Image>("Browsing Title Bar", browsing.Transform);
        titleBar.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1420f, 64f));
        titleBar.Color = PanelColor;
        titleBar.RaycastTarget = false;
        ui._titleTextActiveBrowsing = ViewerPanelAssets.Text(titleBar.Transform, "Browsing Title", "", BarFont, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400f, 50f));
        BuildBookmarkList(ui, browsing.Transform);

        // Viewer: who uses it and the page's title; either asks for control.
        var viewerBar = Bar(watching, "Viewer Bar");
        ui._viewerAddressField = BarText(viewerBar.Transform, "In Use By", new Vector2(0f, -22.5f));
        var title = UIFactory.CreateInputField(viewerBar.Transform, "", "Viewer Title");
        title.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 22.5f), new Vector2(1000f, 45f));
        title.ReadOnly = true;
        foreach (var titleText in title.SceneObject.GetComponentsInChildren<Label>(true))
        {
            titleText.FontSize = BarFont;
            // The field is a row of the bar, about as high as a line of the bar's font: its text takes the field's
            // whole height, and is not truncated away for the little of the line's leading that the field's mask clips.
            titleText.Rect().SizeDelta = new Vector2(-20f, 0f);
            titleText.Rect().AnchoredPosition = Vector2.Zero;
            titleText.VerticalOverflow = VerticalWrapMode.Overflow;
        }
        ui._titleTextViewer = title;
        ui._btnRequestActiveBrowserTitleViewerState = title.SceneObject.AddComponent<Button>();
        ui._btnRequestActiveBrowserFromViewer = BarButton(viewerBar.Transform, "Request Control", "Take over", new Vector2(1f, 0.5f), -150f, 260f);
        ui._btnRequestActiveBrowserUrlViewerState = ui._viewerAddressField.SceneObject.AddComponent<Button>();

        // Inactive: the thumbnail, the address and a button that asks for the browser.
        var thumbnail = UIObject.Create<Image>("Inactive Thumbnail", inactive.Transform);
        thumbnail.Rect().Stretch();
        thumbnail.RaycastTarget = false;
        ui._inactiveThumbnailGameObject = thumbnail;
        ui._defaultInactiveThumbnail = DefaultThumbnail();
        var inactiveBar = Bar(inactive, "Inactive Bar");
        ui._btnRequestActiveBrowserUrlInactiveState = LabelButton(inactiveBar.Transform, "Inactive Address", new Vector2(0f, 0f), out var inactiveAddress);
        // Narrower than the other bars' texts, to leave the button beside it room.
        inactiveAddress.Rect().SizeDelta = new Vector2(900f, 45f);
        ui._btnRequestActiveBrowser = BarButton(inactiveBar.Transform, "Use Browser", "Use browser", new Vector2(1f, 0.5f), -170f, 300f);
        return root;
    }

    private static WebBrowserStateUI Panel(Transform parent, string name, out SceneObject content)
    {
        var so = UIObject.Create(name, parent);
        so.Rect().Stretch();
        var panel = so.AddComponent<WebBrowserStateUI>();
        content = UIObject.Create(name + " Content", so.Transform);
        content.Rect().Stretch();
        content.SetActive(false);
        panel._setActiveOnStart.Add(content);
        return panel;
    }

    private static WebBrowserStateUI MessagePanel(Transform parent, string name, string message)
    {
        var panel = Panel(parent, name, out var content);
        var back = UIObject.Create<Image>("Back", content.Transform);
        back.Rect().Stretch();
        back.Color = PanelColor;
        ViewerPanelAssets.Text(content.Transform, "Message", message, 44f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400f, 120f));
        return panel;
    }

    // A bar above the page, in the band the UI root keeps free over flat items.
    private static SceneObject Bar(SceneObject parent, string name)
    {
        var bar = UIObject.Create<Image>(name, parent.Transform);
        // Inside the band the frame's UI root keeps above flat content (a world canvas draws only within its rect).
        bar.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, ViewerPanelAssets.TitleBarBand));
        bar.Color = PanelColor;
        return bar.SceneObject;
    }

    private static Label BarText(Transform bar, string name, Vector2 position)
    {
        var label = ViewerPanelAssets.Text(bar, name, "", BarFont, new Vector2(0.5f, 0.5f), position, new Vector2(1000f, 45f));
        // Two rows share the bar: a line of this font is a little taller than its row, and a truncating box would drop it.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        return label;
    }

    private static Button BarButton(Transform bar, string name, string caption, Vector2 anchor, float x, float width = SquareWidth)
    {
        var button = ViewerPanelAssets.IconButton(bar, name, caption, anchor, new Vector2(x, 0f), ButtonHeight, width);
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } label) label.FontSize = ButtonFont;
        return button;
    }

    private static Button LabelButton(Transform bar, string name, Vector2 position, out Label label)
    {
        label = BarText(bar, name, position);
        label.RaycastTarget = true;
        return label.SceneObject.AddComponent<Button>();
    }

    private static void BuildBookmarkList(WebBrowserUI ui, Transform parent)
    {
        // The list hangs over the page, whose canvas stands in front of the controls: it lies on a layer of its own in
        // front of the page, as wide as the controls so that its picture is sorted nearer than theirs and the page's.
        var layer = UIObject.Create("Bookmark Layer", parent);
        MediaViewerAssets.LiftInFront(layer);
        var window = UIObject.Create<Image>("Bookmark List", layer.Transform);
        window.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(600f, 520f));
        window.Color = PanelColor;
        // Its close button is a bar button; the entries start below it.
        ui._closeBookmarksBtn = BarButton(window.Transform, "Close Bookmarks", "x", new Vector2(1f, 1f), -10f - SquareWidth / 2f);
        ui._closeBookmarksBtn.Rect().AnchoredPosition = new Vector2(-10f - SquareWidth / 2f, -10f - ButtonHeight / 2f);
        var list = UIObject.Create("Entries", window.Transform);
        list.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(-20f, -106f));
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        ui._bookmarkList = list.Rect();
        ui._bookmarkListParent = layer;
        ui._bookmarkBtnPrefab = BuildBookmarkButton();
        layer.SetActive(false);
    }

    public static SceneObject BuildBookmarkButton()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Bookmark Entry", true);
        root.Rect().SizeDelta = new Vector2(560f, 56f);
        var entry = root.AddComponent<BookmarkButton>();
        var select = ViewerPanelAssets.TextButton(root.Transform, "Select", "", 480f, 56f);
        select.SceneObject.GetComponentInChildren<Label>(true)!.FontSize = BarFont;
        select.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(480f, 56f));
        entry._selectBtn = select;
        entry._btnText = select.SceneObject.GetComponentInChildren<Label>();
        entry._tooltip = select.SceneObject.AddComponent<Talven.UI.Tooltips.TalvenTooltipTrigger>();
        var deleteHolder = UIObject.Create("Delete", root.Transform);
        deleteHolder.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(60f, 56f));
        entry._deleteBtn = ViewerPanelAssets.IconButton(deleteHolder.Transform, "Delete Button", "x", new Vector2(0.5f, 0.5f), Vector2.Zero, 56f);
        entry._deleteBtn.SceneObject.GetComponentInChildren<Label>(true)!.FontSize = ButtonFont;
        return root;
    }

    private static Texture2D DefaultThumbnail()
    {
        var texture = new Texture2D(16, 9, TextureFormat.RGBA32, false) { Name = "Browser default thumbnail" };
        var colors = new Color[16 * 9];
        Array.Fill(colors, new Color(0.16f, 0.18f, 0.22f, 1f));
        texture.SetPixels(colors);
        texture.Apply(false);
        return texture;
    }
}
