/*
 * Finds what lies under the mouse or a given screen point, so that a press can be sorted into
 * interface, window title or viewer object. The mouse path starts from the object the toolkit
 * reports as pressed, the touch path from a physics ray through the point; both then narrow the
 * hit to an interface child. The handler is asked for a viewer belonging to that hit, and the
 * answer must be stored before IsPointerOverUiElementOrWindowTitle runs.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore.Emulators;

public partial class VRPCEmulator
{
    private readonly List<RaycastResult> _screenHits = new();

    /// <summary>
    /// A RectTransform counts whatever its layer; other objects count by either of the two named
    /// layers.
    /// </summary>
    private static bool IsUiLayer(SceneObject? sceneObject)
    {
        if (sceneObject is null) return false;
        if (sceneObject.Transform is RectTransform) return true;
        int layer = sceneObject.Layer;
        return layer == Layers.NameToLayer("UI") || layer == Layers.NameToLayer("VideoRemoteLayer");
    }

    /// <summary>Every object the interface's event system hits at the point (the mouse when none is given).</summary>
    private List<SceneObject> GetHitScreenSpaceObjects(Vector2? position = null)
    {
        var objects = new List<SceneObject>();
        if (EventSystem.Current is not { } events) return objects;
        var data = new PointerEventData(events) { Position = position ?? new Vector2(Input.MousePosition.X, Input.MousePosition.Y) };
        // The buffer is shared between calls, so leftover hits are cleared first; the returned
        // list is new each time.
        _screenHits.Clear();
        events.RaycastAll(data, _screenHits);
        foreach (var hit in _screenHits)
            if (hit.SceneObject is { } so) objects.Add(so);
        return objects;
    }

    /// <summary>The object the toolkit's pointer pressed, refined to the interface child under the mouse.</summary>
    private SceneObject? GetHitWorldSpaceObject()
    {
        var pressed = _objectInteractionState?.PointerDownObject.Value;
        if (pressed is null) return null;
        return RefineToUiChild(pressed, new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
    }

    private SceneObject? GetHitWorldSpaceObjectFromScreenPosition(Vector2 position)
    {
        if (_camera is null) return null;
        var ray = _camera.ScreenPointToRay(position);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, raycastMask) || hit.Collider is null) return null;
        return RefineToUiChild(hit.Collider.SceneObject, position);
    }

    /// <summary>
    /// Casts a second ray against the UI layer alone, so a collider in front on another layer does
    /// not hide the child. A UI hit outside sceneObject's hierarchy is ignored and sceneObject
    /// itself comes back.
    /// </summary>
    private SceneObject RefineToUiChild(SceneObject sceneObject, Vector2 position)
    {
        if (_camera is null) return sceneObject;
        var ray = _camera.ScreenPointToRay(position);
        var uiMask = LayerMask.GetMask("UI");
        if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, uiMask) && hit.Collider is { } c
            && c.Transform.IsChildOf(sceneObject.Transform))
            return c.SceneObject;
        return sceneObject;
    }

    /// <summary>
    /// Reads _viewerObjectHitWhenClicked, so the caller must store the current press's hit first:
    /// with a viewer under the press, a manipulator does not count as a title bar and the drag may
    /// still move the camera.
    /// </summary>
    private bool IsPointerOverUiElementOrWindowTitle(Vector2? position = null)
    {
        foreach (var so in GetHitScreenSpaceObjects(position))
            if (IsUiLayer(so)) return true;
        var hit = position is { } p ? GetHitWorldSpaceObjectFromScreenPosition(p) : GetHitWorldSpaceObject();
        if (IsUiLayer(hit)) return true;
        // A window's title bar carries the manipulator that moves the window.
        return _viewerObjectHitWhenClicked is null && hit is not null && hit.GetComponent<ObjectManipulator>() is not null;
    }

    private (SceneObject? Viewer, SceneObject? Hit) GetHitObject() => WithViewer(GetHitWorldSpaceObject());

    private (SceneObject? Viewer, SceneObject? Hit) GetHitObjectFromScreenPosition(Vector2 position)
    {
        var hit = GetHitWorldSpaceObjectFromScreenPosition(position);
        Log.Info($"[TouchMovement] GetHitObjectFromScreenPosition — ScreenPos={position}, HitObject={hit?.Name ?? "null"}");
        var result = WithViewer(hit);
        if (result.Viewer is not null)
            Log.Info($"[TouchMovement] HasHitObject=true, viewerObject={result.Viewer.Name}, hitObject={hit?.Name}");
        else
            Log.Info($"[TouchMovement] HasHitObject=false for {hit?.Name ?? "null"}, returning (null, {hit?.Name ?? "null"})");
        return result;
    }

    /// <summary>
    /// The hit comes back even when no viewer is found, so a caller can tell a miss from an object
    /// that no viewer claims.
    /// </summary>
    private (SceneObject? Viewer, SceneObject? Hit) WithViewer(SceneObject? hit)
    {
        if (hit is not null && Handler is { } handler && handler.HasHitObject(hit, out var viewer)) return (viewer, hit);
        return (null, hit);
    }
}
