using System.Numerics;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>
/// Gives a list button a mesh to outline: the object it points at when that has a mesh, or a hidden box or quad built
/// to the shape of the viewer found one or two levels below it. At most one mesh is built, and kept until clean-up.
/// </summary>
public class OverlayButtonMeshHolder : Component
{
    public const string Box3DName = "ContentList 3D Viewer Highlight Element";
    public const string Quad2DName = "ContentList 2D Viewer Highlight Element";

    private SceneObject? _highlightObject;
    private MeshRenderer? _targetMeshRenderer;
    private SceneObject? _builtObject;

    public SceneObject? BuiltObject => _builtObject;

    /// <summary>Asks the outline drawn from this holder to be drawn again (a row's lock changed its look).</summary>
    public event Action? HighlightRefreshRequested;

    public void RequestHighlightRefresh() => HighlightRefreshRequested?.Invoke();

    /// <summary>The object to outline: setting it keeps a mesh already found until clean-up; reading finds or builds one.</summary>
    public SceneObject? HighlightGameObject
    {
        get => GetOrBuildMeshRenderer();
        set => _highlightObject = value;
    }

    private SceneObject? GetOrBuildMeshRenderer()
    {
        if (_targetMeshRenderer is not null && _targetMeshRenderer) return _targetMeshRenderer.SceneObject;
        if (_highlightObject is not { } target || !target) return null;
        if (target.GetComponent<MeshRenderer>() is { } own)
        {
            _targetMeshRenderer = own;
            return target;
        }
        foreach (var child in target.Transform.Children)
        {
            if (ViewerOn(child) is { } viewer) return Built(viewer);
            foreach (var grandchild in child.Children)
                if (ViewerOn(grandchild) is { } inner) return Built(inner);
        }
        return target;
    }

    private static IViewer? ViewerOn(Transform t) => t.SceneObject.GetComponent<IViewer>();

    private SceneObject? Built(IViewer viewer)
    {
        _targetMeshRenderer = BuildViewerHighlightMesh(viewer);
        return _targetMeshRenderer?.SceneObject;
    }

    private MeshRenderer? BuildViewerHighlightMesh(IViewer viewer)
    {
        var viewerObject = ((Component)viewer).SceneObject;
        SceneObject? built = null;
        if (viewer is Talven.Content.Viewers.Model.PortalViewer)
        {
            // A portal's frame already has a mesh of its own.
            return viewerObject.GetComponentInChildren<MeshRenderer>();
        }
        if (viewer.Is3DViewer())
        {
            var collider = viewer.ContentCollider ?? viewerObject.GetComponent<BoxCollider>();
            if (collider is null) return null;
            built = Primitives.Create(PrimitiveType.Cube);
            built.Name = Box3DName;
            built.Transform.SetParent(collider.Transform.Parent, false);
            built.Transform.LocalPosition = collider.Center;
            built.Transform.LocalScale = collider.Size;
            built.Transform.LocalRotation = collider.Transform.LocalRotation;
        }
        else if (viewer is Talven.Content.Viewers.Flat.Base2DViewer && viewerObject.Transform is RectTransform rect)
        {
            built = Primitives.Create(PrimitiveType.Quad);
            built.Name = Quad2DName;
            built.Transform.SetParent(rect, false);
            built.Transform.LocalPosition = Vector3.Zero;
            built.Transform.LocalScale = new Vector3(rect.SizeDelta.X, rect.SizeDelta.Y, 0f);
            built.Transform.LocalRotation = Quaternion.Identity;
            built.Transform.SetParent(_highlightObject!.Transform, true);
            var p = built.Transform.LocalPosition;
            built.Transform.LocalPosition = new Vector3(p.X, p.Y, -0.01f);
        }
        if (built is null) return null;
        if (built.GetComponent<Collider>() is { } own) own.Enabled = false;
        var renderer = built.GetComponent<MeshRenderer>()!;
        // The mesh only shapes the outline.
        renderer.Enabled = false;
        _builtObject = built;
        return renderer;
    }

    public void CleanUpBuiltMeshRenderer()
    {
        if (_builtObject is not null && _builtObject) Destroy(_builtObject);
        _builtObject = null;
        _targetMeshRenderer = null;
    }

    protected override void OnDestroy() => CleanUpBuiltMeshRenderer();
}
