using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Viewers;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>The drawing system and spawner, the drawing viewer, and the part of every frame's UI that takes strokes.</summary>
public static class DrawingAssets
{
    public const string DrawingViewerName = "DrawingViewer";
    public const string DrawingUIName = "DrawingUI";
    public const string SurfaceName = "DrawingSurface";

    public static Material Build2DMaterial() => new(Shader.Find("Unlit")!) { Name = "Drawing2D", Color = Color.White };

    public static Material Build3DMaterial() => new(Shader.Find("Lit")!) { Name = "Drawing3D", Color = Color.White };

    /// <summary>The root step: the system with its materials, then the spawner bound to the session's content spawner.</summary>
    public static DrawingSystem AddDrawingSystem(SceneObject root)
    {
        ProjectLayers.Get(ProjectLayers.Drawing);
        var system = root.AddComponent<DrawingSystem>();
        system._2dMaterial = Build2DMaterial();
        system._3dMaterial = Build3DMaterial();
        system.Init();
        root.AddComponent<DrawingSpawner>().Init(ContentNetworkSpawner.Instance);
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
        surface.Layer = ProjectLayers.Get(ProjectLayers.Drawable);
        surface.AddComponent<BoxCollider>();
        var projection = surface.AddComponent<Projection2DSurface>();
        projection._adjustColliderToFitRect = true;
        return template;
    }

    public static void FillSpawner(ContentViewerSpawner spawner)
    {
        spawner._drawingViewerPrefab = BuildDrawingViewer();
        spawner.UiObjectPrefabs.Add(BuildDrawingUI());
    }
}
