using System.Numerics;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>
/// The flat viewers' shared canvas and colours, and the image and empty viewers. Types whose viewer comes later get
/// an interim viewer that keeps the least display (a titled panel, or the loaded model).
/// </summary>
public static class ViewerAssets
{
    /// <summary>Canvas units across one unit of content: flat viewers scale their content parent, not the canvas.</summary>
    public const float CanvasUnits = 1000f;

    // The canvas sits just in front of the 2D background, on the side the user sees.
    private const float CanvasOffset = -0.01f;

    public static readonly Color BackPanelColor = new(0.12f, 0.12f, 0.14f, 1f);
    public static readonly Color BoardColor = new(0.98f, 0.98f, 0.96f, 1f);

    public static SceneObject BuildImageViewer()
    {
        var root = SceneObject.CreateTemplate("ImageViewer");
        var viewer = root.AddComponent<ImageViewer>();
        var canvas = BuildCanvas(root.Transform);
        var back = UIFactory.CreatePanel(canvas.Transform, "Back Panel");
        back.Color = BackPanelColor;
        var plane = UIObject.Create<RawImage>("Image Plane", canvas.Transform);
        plane.Rect().Stretch();
        plane.RaycastTarget = false;
        viewer.canvas = canvas;
        viewer._imagePlane = plane;
        viewer.backpanel = back.SceneObject;
        return root;
    }

    public static SceneObject BuildEmptyViewer()
    {
        var root = SceneObject.CreateTemplate("EmptyViewer");
        var viewer = root.AddComponent<EmptyViewer>();
        var canvas = BuildCanvas(root.Transform);
        UIFactory.CreatePanel(canvas.Transform, "Board").Color = BoardColor;
        viewer.canvas = canvas;
        return root;
    }

    public static SceneObject BuildInterim<T>(string name) where T : InterimViewer, new()
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<T>();
        return root;
    }

    /// <summary>A world canvas of one content unit, facing the user's side of the item.</summary>
    internal static Talven.Engine.UI.Canvas BuildCanvas(Transform parent)
    {
        var so = UIObject.Create("Canvas", parent);
        var canvas = so.AddComponent<Talven.Engine.UI.Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = so.Rect();
        rect.SizeDelta = new Vector2(CanvasUnits, CanvasUnits);
        rect.LocalScale = new Vector3(1f / CanvasUnits);
        rect.LocalPosition = new Vector3(0f, 0f, CanvasOffset);
        canvas.WorldTexturePixelsPerUnit = 0.5f;
        return canvas;
    }
}
