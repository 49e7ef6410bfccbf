/*
 * Answers two questions about a drag from the viewer's frame, its lock and the current selection,
 * without changing any of them. Procedure viewers follow their own rules in both methods.
 */
using Talven.AppState;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Xr.Interaction.Selection;

/// <summary>What the desktop and touch navigation asks while a drag starts on a viewer.</summary>
public partial class ObjectInteractionManager
{
    public bool EnableActiveEdgesWhenMovingObject(SceneObject? gameObject)
    {
        var frame = gameObject is null ? null : gameObject.GetComponentInParent<ViewerRoot>(true);
        if (frame is null) return false;
        // A procedure viewer passes even when locked, any other viewer only while unlocked.
        return frame.Viewer is IProcedureViewer || !frame.IsLocked;
    }

    /// <summary>Whether a drag should move the camera rather than the object.</summary>
    public bool EnableNormalCameraMovementWhenMovingObject(SceneObject? viewerObjectHitWhenClicked, SceneObject? objectHitWhenClicked)
    {
        var frame = viewerObjectHitWhenClicked is null ? null : viewerObjectHitWhenClicked.GetComponentInParent<ViewerRoot>(true);
        if (frame is null) return true;
        if (frame.Viewer is IProcedureViewer)
        {
            if (!frame.IsLocked) return false;
            if (objectHitWhenClicked is null) return true;
            var body = objectHitWhenClicked.GetComponentInParent<RigidBody>(true);
            // In a locked procedure the camera moves unless the hit belongs to a rigid body on
            // some object other than the viewer hit.
            return body is null || ReferenceEquals(body.SceneObject, viewerObjectHitWhenClicked);
        }
        if (frame.IsLocked) return true;
        var active = _state?.ActiveObject.Value;
        // An unlocked viewer takes the drag from the camera only when it is itself the active
        // object.
        return active is null || !ReferenceEquals(active, viewerObjectHitWhenClicked);
    }
}
