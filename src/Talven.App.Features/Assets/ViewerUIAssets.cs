using System.Numerics;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>
/// The item UI templates of the viewer spawner: the UI root, the 2D background, the not-supported panel and
/// the item panels (title bar, info panel, loading indicator, error card) and the model layer panel.
/// </summary>
public static class ViewerUIAssets
{
    public const string UIRootName = "Viewer UI Root";
    public const string BackgroundName = "2D Background";
    public const string NotSupportedName = "Not Supported Panel";

    /// <summary>
    /// The UI root's starting size per unit of content: a little larger than the content, so the 2D background
    /// (which fills the root; a world canvas draws nothing outside its rect) shows as a border around it.
    /// </summary>
    public const float UIRootUnits = 1080f;

    public static readonly Color BackgroundColor = new(0.2f, 0.21f, 0.25f, 1f);

    public static void FillSpawnerSlots(ContentViewerSpawner spawner)
    {
        spawner.UiRootPrefab = BuildUIRoot();
        spawner.Ui2DBackgroundPrefab = BuildBackground();
        spawner.GeneralViewerUI = ViewerPanelAssets.BuildGeneralViewerUI();
        spawner.InfoPanelUiPrefab = ViewerPanelAssets.BuildInfoPanel();
        spawner.UiLoadingIndicatorPrefab = ViewerPanelAssets.BuildLoadingIndicator();
        spawner.ErrorUiPrefab = ViewerPanelAssets.BuildErrorPanel();
        spawner.NotSupportedUiPrefab = BuildNotSupported();
        spawner.ModelLayerUiPrefab = ModelLayerUiTemplate.Build();
    }

    /// <summary>A world canvas one content unit across: the frame scales its size by the content's every frame.</summary>
    public static SceneObject BuildUIRoot()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>(UIRootName, true);
        var canvas = root.AddComponent<Talven.Engine.UI.Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldTexturePixelsPerUnit = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        // The title bar's anchor switch watches the root's height: a short item points its buttons sideways.
        root.AddComponent<MenuAnchorSwitch>()._menuRect = root.Rect();
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(UIRootUnits, UIRootUnits);
        rect.LocalScale = new Vector3(1f / ViewerAssets.CanvasUnits);
        return root;
    }

    public static SceneObject BuildBackground()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>(BackgroundName, true);
        var image = root.AddComponent<Image>();
        image.Color = BackgroundColor;
        image.RaycastTarget = false;
        // Frames the content only: the bands above and below it hold the bars.
        var rect = root.Rect();
        rect.Stretch();
        rect.OffsetMin = new Vector2(0f, ViewerPanelAssets.TitleBarBand);
        rect.OffsetMax = new Vector2(0f, -ViewerPanelAssets.TitleBarBand);
        root.AddComponent<ViewerUIBackplate>();
        return root;
    }

    public static SceneObject BuildNotSupported()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>(NotSupportedName, true);
        root.Rect().Stretch();
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.8f);
        var label = UIFactory.CreateLabel(root.Transform, "", 48f, "Not Supported Text");
        label.Rect().Stretch(40f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        return root;
    }

    /// <summary>The watermark: a small text low on the right of the view, on a canvas that rides with the camera.</summary>
    public static WaterMark BuildWaterMark()
    {
        var root = SceneObject.CreateTemplate("WaterMark");
        var mark = root.AddComponent<WaterMark>();
        var vr = UIObject.Create("VR Canvas", root.Transform);
        var vrCanvas = vr.AddComponent<Talven.Engine.UI.Canvas>();
        vrCanvas.RenderMode = RenderMode.WorldSpace;
        vr.Rect().SizeDelta = new Vector2(400f, 60f);
        vr.Rect().LocalScale = new Vector3(0.0006f);
        vr.Rect().LocalPosition = new Vector3(0.32f, -0.26f, 0.7f);
        var vrText = UIFactory.CreateLabel(vr.Transform, "", 28f, "VR Text");
        vrText.Rect().Stretch();
        vrText.Alignment = TextAnchor.MiddleRight;
        vrText.Color = new Color(1f, 1f, 1f, 0.7f);
        var pc = UIObject.Create("PC Canvas", root.Transform);
        var pcCanvas = pc.AddComponent<Talven.Engine.UI.Canvas>();
        pcCanvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var pcText = UIFactory.CreateLabel(pc.Transform, "", 16f, "PC Text");
        mark._vrCanvas = vrCanvas;
        mark._pcCanvas = pcCanvas;
        mark._vrText = vrText;
        mark._pcText = pcText;
        return mark;
    }
}
