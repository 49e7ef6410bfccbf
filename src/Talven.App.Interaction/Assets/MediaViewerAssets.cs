/*
 * Builds, as trees of objects with their components, the templates of a video viewer and a paged
 * document viewer, and the control panel that goes with each. Both viewer builders make their
 * panel through the matching panel builder and store it, unparented, in the viewer's prefab field;
 * the rest of the work is wiring the new parts into the fields the viewer and panel components
 * read. A panel starts in PanelRoot, gets its bar from BarOverTitle and fills it from the left
 * with a running x that IconButton moves on, so the order of those calls is the order on screen.
 * Apart from constants and colours nothing is kept between calls: each call makes a new tree.
 */
using System.Numerics;
using Talven.App.Widgets;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Video;

namespace Talven.Assets;

/// <summary>The video and document viewers' templates with their control panels, drawn in code.</summary>
public static class MediaViewerAssets
{
    /// <summary>
    /// Leaves 10 units above and below a 60 unit button. EdgeButton also uses half of it to raise
    /// the page arrows.
    /// </summary>
    public const float BarHeight = 80f;
    /// <summary>
    /// The left-hand buttons follow this value through x, but the right end of the video bar has it
    /// written into plain numbers: 80 and 90 there are 10 margin + 60 button + 10 gap, and 10 more.
    /// Change them together.
    /// </summary>
    public const float ButtonSize = 60f;
    /// <summary>
    /// Used whole for the play, pause and skip buttons and the spinner; the page arrows take 0.75
    /// of it in width and 1.25 in height, 90 x 150.
    /// </summary>
    public const float ScreenButtonSize = 120f;

    /// <summary>The bars' numbers and times: their digits ten pixels high at 1280 x 720 on an item about three metres off,
    /// as a space's items stand from its start pose.</summary>
    public const float BarFontSize = 54f;

    // Room for "120:00" (minutes and seconds) and for a page number "120" at the bar's size.
    private const float TimeWidth = 225f, PageWidth = 120f;

    /// <summary>How far the panels stand in front of the item's UI, in canvas units: the content canvas is in front of that UI.</summary>
    public const float PanelLift = 20f;

    /// <summary>
    /// Shared by the bars, the volume slider's holder and the buttons that lie over the picture, so
    /// its alpha decides how much of the content shows through them all.
    /// </summary>
    public static readonly Color BarColor = new(0.08f, 0.09f, 0.11f, 0.82f);
    public static readonly Color ButtonColor = new(0.22f, 0.24f, 0.28f, 1f);

    /// <summary>The video viewer on the plug-in back end (1); the engine's player stays beside it for back end 0.</summary>
    public static SceneObject BuildVideoViewer()
    {
        var root = SceneObject.CreateTemplate("VideoViewer");
        var viewer = root.AddComponent<VideoViewer>();
        root.AddComponent<AudioSource>();
        var canvas = ViewerAssets.BuildCanvas(root.Transform);
        // Starts inactive and is handed to the viewer below, which holds the reference needed to
        // show it.
        var back = UIFactory.CreatePanel(canvas.Transform, "Back Panel");
        back.Color = ViewerAssets.BackPanelColor;
        back.RaycastTarget = false;
        back.SceneObject.SetActive(false);
        var thumbnail = Stretched<RawImage>("Thumbnail", canvas.Transform);
        thumbnail.Color = ViewerAssets.BackPanelColor;
        // Each player gets an image of its own, both filling the canvas one over the other. The
        // controller below receives both players, so neither object can be dropped without
        // changing that wiring.
        var engineImage = Stretched<RawImage>("Engine Player", canvas.Transform);
        var engine = engineImage.SceneObject.AddComponent<VideoPlayer>();
        var pluginImage = Stretched<RawImage>("Media Player", canvas.Transform);
        var plugin = pluginImage.SceneObject.AddComponent<MediaPlayer>();
        var display = pluginImage.SceneObject.AddComponent<MediaDisplay>();
        display.Player = plugin;
        // Black until the first picture: an image without texture would draw white.
        display.DefaultTexture = Solid(Color.Black);

        // Sits on the root, beside the viewer and the audio source, while the players it refers to
        // live on the image objects under the canvas.
        var controller = root.AddComponent<AbstractVideoController>();
        controller.PreferredPlayer = VideoPlayerOptions.VideoPlayer;
        controller.EngineVideoPlayer = engine;
        controller.PluginVideoPlayer = plugin;
        controller.PluginDisplay = display;

        // A thin box, 1 x 1 and 0.02 deep, on a child of its own so that it can be sized and
        // switched apart from the root. It starts disabled; the viewer gets the reference.
        var colliderObject = SceneObject.CreateTemplate("Environment Collider");
        colliderObject.Transform.SetParent(root.Transform, false);
        var collider = colliderObject.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1f, 1f, 0.02f);
        collider.Enabled = false;

        viewer.canvas = canvas;
        viewer._backPanel = back.SceneObject;
        viewer._thumbnailImage = thumbnail;
        viewer._videoControllerEnvironmentCollider = collider;
        viewer._videoControllerUIPrefab = BuildVideoControlUI();
        return root;
    }

    /// <summary>A bar under the picture (regular or miniature) and play, pause and skips over it.</summary>
    public static SceneObject BuildVideoControlUI()
    {
        var root = PanelRoot("Video Control UI");
        var ui = root.AddComponent<ContentVideoControlUI>();

        var sub = BarOverTitle(root.Transform, "Sub Panel");
        // Two layouts share the bar, each filling it: the regular one with all the controls, and
        // the miniature one, hidden at first, which has room for a progress bar alone.
        var regular = UIObject.Create("Regular UI", sub.Transform);
        regular.Rect().Stretch();
        var mini = UIObject.Create("Miniature UI", sub.Transform);
        mini.Rect().Stretch();
        mini.SetActive(false);

        float x = 10f;
        ui._playButton = IconButton(regular.Transform, "Play", MediaIcons.Play, ref x);
        // Steps back over the button just placed, so Pause lands on Play's spot: Play at 10 moves
        // x to 80, this returns it to 10, and Pause moves it to 80 again. Loop and Play Once share
        // the spot at 150 in the same way.
        x -= ButtonSize + 10f;
        ui._pauseButton = IconButton(regular.Transform, "Pause", MediaIcons.Pause, ref x);
        ui._replayButton = IconButton(regular.Transform, "Replay", MediaIcons.Replay, ref x);
        ui._loopButton = IconButton(regular.Transform, "Loop", MediaIcons.Loop, ref x);
        x -= ButtonSize + 10f;
        ui._playOnceButton = IconButton(regular.Transform, "Play Once", MediaIcons.PlayOnce, ref x);
        ui._elapsedTimeText = BarText(regular.Transform, "Elapsed Time", "0:00", x, TextAnchor.MiddleLeft, width: TimeWidth);
        var regularBarParent = UIObject.Create("Progress Bar Parent", regular.Transform).Rect();
        // The space taken on each side of the progress bar. With x at 220 after the buttons, left
        // is 220 + 225 + 10 = 455; right is 90 + 225 = 315, for the volume button, the total time
        // and their gaps.
        float left = x + TimeWidth + 10f, right = 90f + TimeWidth;
        // Anchored to both ends, so the size is a difference from the bar's width: 455 + 315 = 770
        // units less. Shifting the middle by (455 - 315) / 2 = 70 puts the free space where it
        // belongs.
        regularBarParent.SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((left - right) * 0.5f, 0f), new Vector2(-left - right, 40f));
        ui._totalTimeText = BarText(regular.Transform, "Total Time", "0:00", -80f, TextAnchor.MiddleRight, width: TimeWidth, fromRight: true);
        // Placed from the right edge, so x is passed only because the parameter demands it, and is
        // neither read nor changed.
        var volumeButton = IconButton(regular.Transform, "Volume", MediaIcons.VolumeFull, ref x, fromRight: true);
        ui._toggleVolumeSliderButton = volumeButton;
        // Looks up the child that AddIcon names "Icon". The image on the button object itself is
        // its background, so taking that one would swap the wrong picture when the volume changes.
        ui._volumeIconHolderMain = volumeButton.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<Image>();

        var holder = UIObject.Create<Image>("Volume Slider Holder", regular.Transform);
        holder.Color = BarColor;
        // Its lower right corner hangs on the bar's upper right one, 4 units above and 10 in from
        // the edge, so it opens over the volume button without covering the bar.
        holder.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(-10f, 4f), new Vector2(220f, 50f));
        var volume = UIFactory.CreateSlider<MouseEventsSlider>(holder.Transform, "Volume Slider");
        volume.Rect().Stretch(12f);
        volume.MaxValue = 1f;
        ui._volumeSliderHolder = holder.SceneObject;
        ui._volumeSlider = volume;

        ui._miniautreUiParent = mini;
        var miniBarParent = UIObject.Create("Progress Bar Parent", mini.Transform).Rect();
        miniBarParent.SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-30f, 40f));

        // The one progress slider of this panel. It starts in the regular parent and fills it, and
        // the component gets both parents, so the miniature parent is empty as built.
        var progress = UIFactory.CreateSlider<MouseEventsSlider>(regularBarParent, "Progress Bar");
        progress.Rect().Stretch();
        ui._progressBar = progress;
        ui._regularUiParent = regular;
        ui._regularUiProgressBarParent = regularBarParent;
        ui._miniatureUiProgressBarParent = miniBarParent;
        ui._subPanel = sub.SceneObject;

        var onScreen = UIObject.Create("On Screen Panel", root.Transform);
        onScreen.Rect().Stretch();
        var screenButtons = UIObject.Create("Screen Buttons", onScreen.Transform);
        screenButtons.Rect().Stretch();
        // Offsets count in button widths: 1.6 x 120 = 192 units from the middle, which leaves 72
        // between neighbouring buttons. Play and Pause share the middle.
        ui._skipbackButton = ScreenButton(screenButtons.Transform, "Skip Back", MediaIcons.SkipBack, -1.6f);
        ui._screenPlayButton = ScreenButton(screenButtons.Transform, "Screen Play", MediaIcons.Play, 0f);
        ui._screenPauseButton = ScreenButton(screenButtons.Transform, "Screen Pause", MediaIcons.Pause, 0f);
        ui._skipForwardButton = ScreenButton(screenButtons.Transform, "Skip Forward", MediaIcons.SkipForward, 1.6f);
        ui._onScreenPanel = onScreen;
        ui._screenButtonsParent = screenButtons;

        ui._mutedIcon = MediaIcons.VolumeMuted;
        ui._lowVolumeIcon = MediaIcons.VolumeLow;
        ui._fullVolumeIcon = MediaIcons.VolumeFull;
        return root;
    }

    /// <summary>The document viewer: the page on its canvas, which takes the first page's shape.</summary>
    public static SceneObject BuildPdfViewer()
    {
        var root = SceneObject.CreateTemplate("PdfViewer");
        var viewer = root.AddComponent<PdfViewer>();
        var canvas = ViewerAssets.BuildCanvas(root.Transform);
        var back = UIFactory.CreatePanel(canvas.Transform, "Back Panel");
        back.Color = Color.White;
        back.RaycastTarget = false;
        back.SceneObject.SetActive(false);
        var page = Stretched<RawImage>("Page Image", canvas.Transform);
        viewer.canvas = canvas;
        // The viewer sizes the document through the canvas rect itself; the page image is
        // stretched over it and so follows any new shape.
        viewer._sizeTransform = canvas.Rect();
        viewer._pdfImage = page;
        viewer._backPanel = back.SceneObject;
        viewer._pdfControlUIPrefab = BuildPdfControlUI();
        return root;
    }

    /// <summary>Previous and next with the page numbers and slider in a bar, arrows over the page, a spinner.</summary>
    public static SceneObject BuildPdfControlUI()
    {
        var root = PanelRoot("PDF Control UI");
        var ui = root.AddComponent<ContentPDFControlUI>();

        var bar = BarOverTitle(root.Transform, "Progress Panel");
        float x = 10f;
        ui.PreviousPageButton = IconButton(bar.Transform, "Previous Page", MediaIcons.Previous, ref x);
        ui.CurrentPageText = BarText(bar.Transform, "Current Page", "1", x, TextAnchor.MiddleRight, width: PageWidth);
        BarText(bar.Transform, "Page Separator", "/", x + PageWidth, TextAnchor.MiddleCenter, width: 36f);
        ui.TotalPageText = BarText(bar.Transform, "Total Pages", "1", x + PageWidth + 36f, TextAnchor.MiddleLeft, width: PageWidth);
        // Moves past both numbers, the 36 unit separator and a 10 unit gap: 80 + 240 + 46 = 366,
        // where Next goes. The three texts above were placed from x without advancing it.
        x += 2f * PageWidth + 46f;
        ui.NextPageButton = IconButton(bar.Transform, "Next Page", MediaIcons.Next, ref x);
        var slider = UIFactory.CreateSlider<MouseEventsSlider>(bar.Transform, "Page Slider");
        // Takes what is left of the bar: with x at 436 the slider is 466 units narrower than the
        // bar and shifted by 223, so it begins at 456 and ends 10 units before the right edge.
        slider.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((x + 10f) * 0.5f, 0f), new Vector2(-x - 30f, 40f));
        ui.ProgressBar = slider;
        ui.ProgressPanel = bar.SceneObject;

        var arrows = UIObject.Create("Screen Buttons", root.Transform);
        arrows.Rect().Stretch();
        ui.ScreenPreviousPageButton = EdgeButton(arrows.Transform, "Screen Previous Page", MediaIcons.Previous, left: true);
        ui.ScreenNextPageButton = EdgeButton(arrows.Transform, "Screen Next Page", MediaIcons.Next, left: false);
        ui.ScreenButtons = arrows;

        // Created after the arrows, as the last child of the panel, and inactive until it is
        // switched on through LoadingSpinner. Not being a raycast target, it leaves presses to
        // what lies beneath.
        var spinner = UIObject.Create<Image>("Loading Spinner", root.Transform);
        spinner.Sprite = MediaIcons.Spinner;
        spinner.Color = new Color(0.25f, 0.25f, 0.3f, 0.9f);
        spinner.RaycastTarget = false;
        spinner.Rect().SizeDelta = new Vector2(ScreenButtonSize, ScreenButtonSize);
        spinner.SceneObject.SetActive(false);
        ui.LoadingSpinner = spinner.SceneObject;
        return root;
    }

    /// <summary>A layer of its own over the whole item UI, lifted in front of the content.</summary>
    internal static SceneObject PanelRoot(string name)
    {
        var root = SceneObject.CreateWithTransform<RectTransform>(name, true);
        LiftInFront(root);
        return root;
    }

    /// <summary>
    /// Makes a rect a layer over the whole item UI on a surface of its own, in front of the content. Over the whole UI, its
    /// picture's middle is the UI's, nearer by the lift: blended pictures are drawn farthest middle first.
    /// </summary>
    internal static void LiftInFront(SceneObject so)
    {
        // Stretch comes first because it places the rect; the lift is then set on top of that
        // placement. The negative z points towards the viewer.
        so.Rect().Stretch();
        so.Rect().LocalPosition = new Vector3(0f, 0f, -PanelLift);
        var layer = so.AddComponent<Talven.Engine.UI.Canvas>();
        layer.OverrideSorting = true;
        layer.OwnWorldSurface = true;
        layer.SortingOrder = 1;
        layer.WorldTexturePixelsPerUnit = 0.5f;
    }

    /// <summary>
    /// Makes a picture that fills its parent and ignores the pointer, so presses over the content
    /// are not caught by it.
    /// </summary>
    private static T Stretched<T>(string name, Transform parent) where T : Graphic, new()
    {
        var graphic = UIObject.Create<T>(name, parent);
        graphic.Rect().Stretch();
        graphic.RaycastTarget = false;
        return graphic;
    }

    // The item's title bar takes the band under the item while it is selected: the item's own bar stands just above it.
    private static Image BarOverTitle(Transform parent, string name)
    {
        var bar = Bar(parent, name);
        // Replaces the zero position that Bar has just set, so this must come after it. The
        // anchors stay at the bottom edge, and the bar keeps its full width.
        bar.Rect().AnchoredPosition = new Vector2(0f, ViewerPanelAssets.TitleBarHeight + 10f);
        return bar;
    }

    /// <summary>
    /// Spans the parent's bottom edge: the anchors run from left to right, so a width of 0 means
    /// exactly the parent's width, while the height is absolute.
    /// </summary>
    private static Image Bar(Transform parent, string name)
    {
        var bar = UIObject.Create<Image>(name, parent);
        bar.Color = BarColor;
        bar.Rect().SetPlacement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, BarHeight));
        return bar;
    }

    /// <summary>A square button in a bar, from the left (advancing x) or at the right edge.</summary>
    private static Button IconButton(Transform parent, string name, Sprite icon, ref float x, bool fromRight = false)
    {
        var button = UIFactory.CreateButton(parent, "", name);
        button.SceneObject.GetComponent<Image>()!.Color = ButtonColor;
        var rect = button.Rect();
        // The right-hand case has a fixed place 10 units from the edge, so a second button made
        // this way in the same parent would cover the first.
        if (fromRight) rect.SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(ButtonSize, ButtonSize));
        else
        {
            rect.SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(ButtonSize, ButtonSize));
            x += ButtonSize + 10f;
        }
        AddIcon(button, icon, 8f);
        return button;
    }

    /// <summary>
    /// Sets only size and position and keeps the anchors the factory gave the button, so the offset
    /// counts from there.
    /// </summary>
    private static Button ScreenButton(Transform parent, string name, Sprite icon, float offset)
    {
        var button = UIFactory.CreateButton(parent, "", name);
        button.SceneObject.GetComponent<Image>()!.Color = BarColor;
        button.Rect().SizeDelta = new Vector2(ScreenButtonSize, ScreenButtonSize);
        button.Rect().AnchoredPosition = new Vector2(offset * ScreenButtonSize, 0f);
        AddIcon(button, icon, 20f);
        return button;
    }

    /// <summary>
    /// One value, 0 or 1, serves as anchor and pivot, so the button lies inside the edge it hangs
    /// on, 20 units in. It is raised by half a bar height, 40 units, to sit in the middle of the
    /// picture left above a bar.
    /// </summary>
    private static Button EdgeButton(Transform parent, string name, Sprite icon, bool left)
    {
        var button = UIFactory.CreateButton(parent, "", name);
        button.SceneObject.GetComponent<Image>()!.Color = BarColor;
        float side = left ? 0f : 1f;
        button.Rect().SetPlacement(new Vector2(side, 0.5f), new Vector2(side, 0.5f), new Vector2(side, 0.5f), new Vector2(left ? 20f : -20f, BarHeight * 0.5f),
            new Vector2(ScreenButtonSize * 0.75f, ScreenButtonSize * 1.25f));
        AddIcon(button, icon, 16f);
        return button;
    }

    /// <summary>
    /// The inset is taken off on every side: 8 leaves a 44 unit icon in a 60 unit button, 20 leaves
    /// 80 in 120. In the tall page arrows the aspect is kept, so the width of 58 limits the icon.
    /// </summary>
    private static void AddIcon(Button button, Sprite icon, float inset)
    {
        var image = UIObject.Create<Image>("Icon", button.Transform);
        image.Sprite = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Rect().Stretch(inset);
    }

    /// <summary>
    /// The side picks both anchor and pivot, so x is the distance of the text's near edge from that
    /// side; from the right it must be negative to move inwards, as with -80 for the total time.
    /// </summary>
    private static Label BarText(Transform parent, string name, string text, float x, TextAnchor alignment, float width, bool fromRight = false)
    {
        var label = UIFactory.CreateLabel(parent, text, BarFontSize, name);
        label.Color = Color.White;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        float side = fromRight ? 1f : 0f;
        label.Rect().SetPlacement(new Vector2(side, 0.5f), new Vector2(side, 0.5f), new Vector2(side, 0.5f), new Vector2(x, 0f), new Vector2(width, 70f));
        return label;
    }

    /// <summary>
    /// One pixel is enough for a plain colour, since the image stretches it. The array must hold as
    /// many colours as the texture has pixels, here one, and Apply is what makes the set pixels
    /// visible when drawn.
    /// </summary>
    private static Texture2D Solid(Color color)
    {
        var texture = new Texture2D(1, 1) { Name = "Video Default" };
        texture.SetPixels(new[] { color });
        texture.Apply();
        return texture;
    }
}
