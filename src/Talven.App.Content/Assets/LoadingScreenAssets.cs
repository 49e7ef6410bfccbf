using System.Numerics;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>
/// The loading panel on its own screen canvas: tip picture and text, the download and loading bars with their
/// percent texts, the download rate, the version text and the cancel button. The panel starts hidden.
/// </summary>
public static class LoadingScreenAssets
{
    public const float PanelWidth = 720f;
    public const float PanelHeight = 520f;

    /// <summary>Size of one canvas unit in the world: the panel is 2.16 m wide, readable a few metres away.</summary>
    public const float WorldMetresPerUnit = 0.003f;

    // The bars', the rate's, the tip's and the cancel button's texts: capitals ten pixels high at 1280 x 720 where the
    // lobby stands the panel in the world.
    private const float ReadableText = 28f;

    private static readonly Color Accent = new(0.039f, 0.118f, 0.98f, 1f);
    private static readonly Color TextColor = new(0.12f, 0.12f, 0.14f, 1f);

    /// <summary>Builds the canvas (kept across loads) and returns its hidden panel.</summary>
    public static ContentLoaderUI Create(string? versionText = null)
    {
        var (canvasObject, canvas) = NewCanvas(RenderMode.ScreenSpaceOverlay);
        // Above the scene's own canvases, below the popups.
        canvas.SortingOrder = 90;
        canvasObject.AddComponent<CanvasScaler>();
        EngineObject.DontDestroyOnLoad(canvasObject);

        var panelObject = UIObject.Create("Loading Panel", canvasObject.Transform);
        panelObject.SetActive(false);
        panelObject.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(PanelWidth, PanelHeight));
        return BuildPanel(panelObject, panelObject, versionText);
    }

    /// <summary>
    /// The same panel on a canvas of its own in the world, hidden: the lobby stands it before the user when a
    /// load starts, so it is moved as a whole.
    /// </summary>
    public static ContentLoaderUI CreateInWorld(string? versionText = null)
    {
        var (root, canvas) = NewCanvas(RenderMode.WorldSpace);
        canvas.WorldTexturePixelsPerUnit = 1f;
        root.Rect().SizeDelta = new Vector2(PanelWidth, PanelHeight);
        root.Rect().LocalScale = new Vector3(WorldMetresPerUnit);
        root.SetActive(false);
        var panelObject = UIObject.Create("Loading Panel", root.Transform);
        panelObject.Rect().Stretch();
        return BuildPanel(panelObject, root, versionText);
    }

    private static (SceneObject Root, Canvas Canvas) NewCanvas(RenderMode mode)
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Loading Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        root.AddComponent<GraphicRaycaster>();
        return (root, canvas);
    }

    /// <summary>The panel's face and parts on panelObject; the component that shows and places it on owner.</summary>
    private static ContentLoaderUI BuildPanel(SceneObject panelObject, SceneObject owner, string? versionText)
    {
        var face = panelObject.AddComponent<ProceduralImage>();
        face.CornerRadius = 18f;
        face.Color = new Color(0.97f, 0.97f, 0.98f, 0.94f);
        var shadow = panelObject.AddComponent<SoftShadow>();
        shadow.Color = new Color(0f, 0f, 0f, 0.3f);
        shadow.Size = 16f;

        var tipSection = UIObject.Create("Tip Section", panelObject.Transform);
        // From the top: the tip (24..264), the bars (276..400), the rate and the cancel button (444..496).
        tipSection.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(-48f, 240f));
        var tipImage = UIObject.Create<RawImage>("Tip Image", tipSection.Transform);
        tipImage.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(340f, 170f));
        tipImage.Enabled = false;
        var tipText = Text(tipSection.Transform, "Tip Short Description", ReadableText, TextAnchor.UpperCenter);
        tipText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        tipText.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 66f));

        var barArea = UIObject.Create("Loading Bars", panelObject.Transform);
        barArea.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(-64f, 124f));
        // Only the loading bar gets a start time, so only it animates; an animated bar without one stays empty.
        var downloading = Bar(barArea.Transform, "Downloading Total", 1f, animated: false);
        var loading = Bar(barArea.Transform, "Loading Total", 0.5f, animated: true);

        // The rate takes the bottom row up to the cancel button: a long wait reads "Waiting for the server... 120 s".
        var rate = Text(panelObject.Transform, "Current Download Rate", ReadableText, TextAnchor.MiddleLeft);
        rate.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(32f, 30f), new Vector2(-220f, 40f));
        var version = Text(panelObject.Transform, "Version Text", 14f, TextAnchor.MiddleRight);
        version.Text = versionText ?? "";
        version.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -4f), new Vector2(200f, 20f));

        var cancel = PopupAssets.BuildButton(panelObject.Transform, "Cancel");
        cancel.SceneObject.Name = "Cancel Button";
        cancel.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-32f, 24f), new Vector2(140f, 52f));
        cancel.SceneObject.GetComponentInChildren<Label>(true)!.FontSize = ReadableText;

        var ui = owner.AddComponent<ContentLoaderUI>();
        ui.DownloadingTotal = downloading;
        ui.LoadingTotal = loading;
        ui.LoadingBarRect = barArea.Rect();
        ui.CurrentDownloadRate = rate;
        ui.VersionText = version;
        ui.CancelButton = cancel;
        ui.TipSectionHolder = tipSection;
        ui.TipImage = tipImage;
        ui.TipShortDescription = tipText;
        return ui;
    }

    /// <summary>A bar row: left and right texts above a rounded track with an animated fill.</summary>
    private static LoadingBar Bar(Transform parent, string name, float anchorY, bool animated)
    {
        var holder = UIObject.Create(name, parent);
        holder.Rect().SetPlacement(new Vector2(0f, anchorY), new Vector2(1f, anchorY), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 56f));
        var left = Text(holder.Transform, "Left", ReadableText, TextAnchor.MiddleLeft);
        left.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 34f));
        var middle = Text(holder.Transform, "Middle", ReadableText, TextAnchor.MiddleCenter);
        middle.Rect().SetPlacement(new Vector2(0.25f, 1f), new Vector2(0.75f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 34f));
        var right = Text(holder.Transform, "Right", ReadableText, TextAnchor.MiddleRight);
        right.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 34f));
        var track = UIObject.Create<ProceduralImage>("Track", holder.Transform);
        track.CornerRadius = 8f;
        track.Color = new Color(0f, 0f, 0f, 0.15f);
        track.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(0f, 16f));
        var fill = UIObject.Create<ProceduralImage>("Fill", track.Transform);
        fill.CornerRadius = 8f;
        fill.Color = Accent;
        fill.Rect().SetPlacement(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = UIObject.Create<ProceduralImage>("Handle", track.Transform);
        handle.CornerRadius = 10f;
        handle.Color = Color.White;
        handle.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f));
        var bar = holder.AddComponent<LoadingBar>();
        bar.Left = left;
        bar.Middle = middle;
        bar.Right = right;
        bar.Bar = fill.Rect();
        bar.Handle = handle.Rect();
        bar.Animated = animated;
        return bar;
    }

    private static Label Text(Transform parent, string name, float size, TextAnchor alignment)
    {
        var label = UIFactory.CreateLabel(parent, "", size, name);
        label.Alignment = alignment;
        label.RaycastTarget = false;
        label.Color = TextColor;
        return label;
    }
}
