using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Viewers;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.Assets;

/// <summary>The drawing system and spawner, the drawing viewer, and the part of every frame's UI that takes strokes.</summary>
public static class DrawingAssets
{
    public const string DrawingViewerName = "DrawingViewer";
    public const string DrawingUIName = "DrawingUI";
    public const string SurfaceName = "DrawingSurface";

    // Transparent, so a stroke sorts by its bounds (laid just in front of the surface) and draws over the frame's canvas.
    public static Material Build2DMaterial() => new(Shader.Find("Transparent")!) { Name = "Drawing2D", Color = Color.White };

    public static Material Build3DMaterial() => new(Shader.Find("Lit")!) { Name = "Drawing3D", Color = Color.White };

    /// <summary>The root step: the system with its materials, then the spawner bound to the session's content spawner.</summary>
    public static DrawingSystem AddDrawingSystem(SceneObject root)
    {
        ProjectLayers.Get(ProjectLayers.Drawing);
        // The draw behaviours run on the engine hook's per-frame event; it lives across scene loads.
        #pragma warning disable RS0030 // the run's one engine hook, made only where no scene holds one
        if (EngineObject.FindFirstObjectByType<EngineSystem>(true) is null) new SceneObject("EngineSystem").AddComponent<EngineSystem>();
        #pragma warning restore RS0030
        var system = root.AddComponent<DrawingSystem>();
        system._2dMaterial = Build2DMaterial();
        system._3dMaterial = Build3DMaterial();
        system.Init();
        root.AddComponent<DrawingSpawner>().Init(ContentNetworkSpawner.Instance, system);
        return system;
    }

    public static SceneObject BuildDrawingViewer()
    {
        var template = SceneObject.CreateTemplate(DrawingViewerName);
        template.AddComponent<DrawingViewer>()._displayColorModifier = new DisplayColorModifier();
        // A drawing of its own (in the air) takes strokes through this surface.
        template.AddComponent<DrawingSurface>().IsDrawingAllowed = true;
        return template;
    }

    /// <summary>
    /// Stretched over a frame's UI: a collider that catches the pen while a tool is held, and the surface the pen
    /// projects onto, a hair in front of the content.
    /// </summary>
    /// <summary>How far in front of a frame's content its strokes lie, in metres.</summary>
    public const float InkLift = 0.01f;

    public static SceneObject BuildDrawingUI()
    {
        var template = SceneObject.CreateWithTransform<RectTransform>(DrawingUIName, true);
        template.Rect().Stretch();
        var part = template.AddComponent<ContentDrawingUI>();
        part._drawingCollider = template.AddComponent<BoxCollider>();
        part._drawingCollider.Enabled = false;
        var surface = SceneObject.CreateWithTransform<RectTransform>(SurfaceName, true);
        surface.Transform.SetParent(template.Transform, false);
        surface.Rect().Stretch();
        // Turned to face the viewer: strokes lie along the surface's forward axis, which a canvas points away.
        surface.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        surface.Layer = ProjectLayers.Get(ProjectLayers.Drawable);
        part._surfaceCollider = surface.AddComponent<BoxCollider>();
        part._surfaceCollider.Enabled = false;
        var projection = surface.AddComponent<Projection2DSurface>();
        projection._adjustColliderToFitRect = true;
        // The plane stands off the content toward the viewer, farther than the depth lift of a canvas lying on another
        // in one plane: ink in the content's own plane failed the depth test against the board it was drawn on.
        projection._offset = new System.Numerics.Vector3(0f, 0f, InkLift);
        return template;
    }

    public static void FillSpawner(ContentViewerSpawner spawner)
    {
        spawner._drawingViewerPrefab = BuildDrawingViewer();
        spawner.UiObjectPrefabs.Add(BuildDrawingUI());
    }

    public const string PenName = "DrawingPen";

    /// <summary>
    /// The pen: body and cap, the tip point 12 cm along its up axis, the drawer, the tip and the synchroniser. Its
    /// materials are built as the drawing system's are; the tip ray hits drawable surfaces.
    /// </summary>
    public static SceneObject BuildPen(bool asTemplate)
    {
        var pen = asTemplate ? SceneObject.CreateTemplate(PenName) : new SceneObject(PenName);
        pen.SetActive(false);
        var model = asTemplate ? SceneObject.CreateTemplate("Model") : new SceneObject("Model");
        model.Transform.SetParent(pen.Transform, false);
        var body = Part(asTemplate, "Body", model.Transform, new Color(0.9f, 0.9f, 0.9f, 1f));
        body.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        body.Transform.LocalScale = new Vector3(0.012f, 0.06f, 0.012f);
        var cap = Part(asTemplate, "Cap", model.Transform, new Color(0.2f, 0.2f, 0.22f, 1f));
        cap.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        cap.Transform.LocalScale = new Vector3(0.014f, 0.02f, 0.014f);
        var origin = asTemplate ? SceneObject.CreateTemplate("DrawOrigin") : new SceneObject("DrawOrigin");
        origin.Transform.SetParent(pen.Transform, false);
        origin.Transform.LocalPosition = new Vector3(0, 0.12f, 0);

        var drawer = pen.AddComponent<TalvenDrawingImplementor>();
        drawer._drawOriginPoint = origin;
        drawer._drawingMaterial2D = Build2DMaterial();
        drawer._drawingMaterial3D = Build3DMaterial();
        drawer._indicatorLineMaterial = Build2DMaterial();
        drawer._displayColorModifier = new DisplayColorModifier();
        drawer._modelColorHolders.Add(body);
        var tip = pen.AddComponent<DrawingPenTip>();
        tip._drawer = drawer;
        tip._model = model;
        tip._modelCapObjects.Add(cap);
        tip._collisionMask = new LayerMask(1 << ProjectLayers.Get(ProjectLayers.Drawable));
        pen.AddComponent<DrawingSynchronizer>()._displayColorModifier = drawer._displayColorModifier;
        if (!asTemplate) pen.SetActive(true);
        return pen;
    }

    private static SceneObject Part(bool asTemplate, string name, Transform parent, Color colour)
    {
        var part = asTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        part.Transform.SetParent(parent, false);
        part.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cylinder);
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lit")!) { Name = name, Color = colour };
        return part;
    }
}
