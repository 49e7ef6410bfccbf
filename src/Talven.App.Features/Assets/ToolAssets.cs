using System.Numerics;
using Talven.Drawing;
using Talven.Drawing.Tools;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.InputToolkit;
using Talven.Platform.Rooms;
using Talven.UI.Tools;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Tools;

namespace Talven.Assets;

/// <summary>
/// The hand tools: the grabbable wrappers, their networked parts (room templates by name) and the tool manager
/// that hands the wrappers out.
/// </summary>
public static class ToolAssets
{
    public const string LaserPointerName = "LaserPointer";
    public const string NetworkedPenName = "NetworkedDrawingPen";
    public const string NetworkedEraserName = "NetworkedEraser";

    /// <summary>The pen's inks, in the order the wrist menu's colour buttons offer them.</summary>
    public static readonly (string Name, Color Color)[] PenInks =
        [("Black", new Color(0.1f, 0.1f, 0.1f)), ("Red", new Color(0.9f, 0.15f, 0.15f)), ("Blue", new Color(0.15f, 0.45f, 0.95f)), ("Green", new Color(0.2f, 0.75f, 0.3f))];

    public static readonly Color BeamColor = new(0f, 0.35f, 1f, 0.85f);

    /// <summary>What a beam ends on: items, drawing surfaces, and a space's floors and walls, which it does not pass.</summary>
    public static LayerMask BeamStops => new(1 | 1 << ProjectLayers.Get(ProjectLayers.Drawable)
        | 1 << ProjectLayers.Get(ProjectLayers.TeleportSurface) | 1 << ProjectLayers.Get(ProjectLayers.TeleportBlocking));

    /// <summary>Registers the networked tools for the room service.</summary>
    public static void RegisterRoomTemplates()
    {
        RoomTemplates.Register(LaserPointerName, BuildNetworkedLaser());
        RoomTemplates.Register(NetworkedPenName, BuildNetworkedPen());
        RoomTemplates.Register(NetworkedEraserName, BuildNetworkedEraser());
    }

    /// <summary>The scene's tool manager with the three wrapper templates; the networked parts are registered with it.</summary>
    public static ToolManager AddToolManager(SceneObject host)
    {
        RegisterRoomTemplates();
        var manager = host.AddComponent<ToolManager>();
        manager._laserPointerWrapper = BuildLaserWrapper();
        manager._drawingPenWrapper = BuildPenWrapper();
        manager._eraserWrapper = BuildEraserWrapper();
        foreach (var (_, ink) in PenInks) manager.PenColors.Add(ink);
        return manager;
    }

    /// <summary>
    /// The laser everybody sees: a pointer body, the beam from its tip (a pivot at the tip, the beam stretched along
    /// its z axis) and the reticle where the beam ends.
    /// </summary>
    public static SceneObject BuildNetworkedLaser()
    {
        var root = SceneObject.CreateTemplate(LaserPointerName);
        root.AddComponent<NetworkView>();
        // A tool held by someone who left goes with them.
        root.AddComponent<AutoCleanupNetworkView>();
        var model = Box(root, "Model", new Vector3(0f, 0f, 0.06f), new Vector3(0.018f, 0.018f, 0.12f), new Color(0.15f, 0.15f, 0.18f));
        var origin = Child(root, "Pointer Origin", new Vector3(0f, 0f, 0.12f));
        var pivot = Child(origin, "Beam Pivot", Vector3.Zero);
        var beam = Box(pivot, "Beam", Vector3.Zero, Vector3.One, BeamColor, unlit: true);
        beam.SetActive(false);
        var reticle = SceneObject.CreateTemplate("Reticle");
        reticle.Transform.SetParent(root.Transform, false);
        reticle.Transform.LocalScale = new Vector3(0.06f, 0.06f, 0.06f);
        reticle.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
        reticle.AddComponent<MeshRenderer>().SharedMaterial = Unlit("Reticle", BeamColor);
        reticle.SetActive(false);

        var visuals = root.AddComponent<LaserPointerVisuals>();
        visuals._pointerOrigin = origin.Transform;
        visuals._graphicChild = beam.Transform;
        visuals._reticle = reticle.Transform;
        visuals._ownerColor = BeamColor;
        visuals._layerMask = BeamStops;
        visuals._laserPointerModel = model;
        root.AddComponent<LaserPointerSync>();
        RemoteHand(root);
        return root;
    }

    public static SceneObject BuildNetworkedPen()
    {
        var pen = DrawingAssets.BuildPen(asTemplate: true);
        pen.Name = NetworkedPenName;
        pen.AddComponent<NetworkView>();
        // A tool held by someone who left goes with them.
        pen.AddComponent<AutoCleanupNetworkView>();
        RemoteHand(pen);
        pen.SetActive(true);
        return pen;
    }

    public static SceneObject BuildNetworkedEraser()
    {
        var eraser = SceneObject.CreateTemplate(NetworkedEraserName);
        eraser.AddComponent<NetworkView>();
        // A tool held by someone who left goes with them.
        eraser.AddComponent<AutoCleanupNetworkView>();
        var model = Box(eraser, "Model", Vector3.Zero, new Vector3(0.05f, 0.025f, 0.09f), new Color(0.95f, 0.55f, 0.6f));
        eraser.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.05f);
        eraser.AddComponent<DrawingEraser>()._model = model.Transform;
        RemoteHand(eraser);
        return eraser;
    }

    public static SceneObject BuildLaserWrapper() => Wrapper<LaserPointer>("LaserPointerWrapper", LaserPointerName, new Vector3(0.02f, 0.02f, 0.14f));

    public static SceneObject BuildPenWrapper() => Wrapper<PaintBrush>("DrawingPenWrapper", NetworkedPenName, new Vector3(0.02f, 0.14f, 0.02f));

    public static SceneObject BuildEraserWrapper() => Wrapper<EraseBrush_VR>("EraserWrapper", NetworkedEraserName, new Vector3(0.06f, 0.04f, 0.1f));

    // A grabbable wrapper: collider, placeholder, the solver that holds it in the hand, its networked part, the
    // grab handler and the tool itself (after the networked part, which the tool takes when it is created).
    private static SceneObject Wrapper<T>(string name, string networkTemplate, Vector3 size) where T : ToolWrapperBase, new()
    {
        var wrapper = SceneObject.CreateTemplate(name);
        wrapper.SetActive(false);
        wrapper.AddComponent<BoxCollider>().Size = size;
        var placeholder = Box(wrapper, "Placeholder", Vector3.Zero, size, new Color(0.6f, 0.6f, 0.65f));
        var solver = wrapper.AddComponent<SolverHandler>();
        solver.TrackedTargetType = TrackedObjectType.CustomOverride;
        solver.UpdateSolvers = false;
        wrapper.AddComponent<HoldAtTarget>();
        var networked = wrapper.AddComponent<NetworkedToolWrapper>();
        networked._networkTemplateName = networkTemplate;
        networked._useCurrentPositionAndRotaionWhenSpawning = true;
        networked.graphicsObject = placeholder;
        wrapper.AddComponent<XrKit_ToolGrabHandler>().handedness = Handedness.Both;
        wrapper.AddComponent<T>()._placeholderGraphic = placeholder;
        wrapper.AddComponent<ToolHighlightBinding>()._highlight = Highlight(wrapper, placeholder);
        return wrapper;
    }

    // The placeholder in the wrist slot lights up while a hand points at it.
    private static ToolHighlight Highlight(SceneObject wrapper, SceneObject placeholder)
    {
        var renderer = placeholder.GetComponent<MeshRenderer>()!;
        var normal = renderer.SharedMaterial!;
        var lit = new Material(normal) { Name = normal.Name + " Highlight", Color = Color.Lerp(normal.Color, Color.White, 0.6f) };
        var highlight = wrapper.AddComponent<ToolHighlight>();
        highlight._renderersData = [new ToolHighlight.RendererData { _meshRenderer = renderer, _normalMaterial = normal, _highlightMaterial = lit }];
        return highlight;
    }

    // On the others' copies the tool follows its owner's avatar hand while it is held.
    private static void RemoteHand(SceneObject tool)
    {
        var solver = tool.AddComponent<SolverHandler>();
        solver.TrackedTargetType = TrackedObjectType.CustomOverride;
        solver.UpdateSolvers = false;
        tool.AddComponent<HoldAtTarget>();
        tool.AddComponent<XrKit_NetworkSolverHandler>();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 localPosition, Vector3 size, Color color, bool unlit = false)
    {
        var box = Child(parent, name, localPosition);
        box.Transform.LocalScale = size;
        box.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        box.AddComponent<MeshRenderer>().SharedMaterial = unlit ? Unlit(name, color) : new Material(Shader.Find("Lit")!) { Name = name, Color = color };
        return box;
    }

    private static Material Unlit(string name, Color color) => new(Material.DefaultUnlit) { Name = name, Color = color };
}
