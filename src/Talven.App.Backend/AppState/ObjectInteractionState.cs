/*
 * Holds the active scene object, the one the pointer went down on, and a flag for gizmo use.
 * Decisions such as hit tests are left to the callback handler, which is null until some code
 * assigns it.
 */
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.AppState;

public class ObjectInteractionState : StateHolder<ObjectInteractionState>
{
    public interface ICallbackHandler
    {
        void SetActiveGameObject(SceneObject? go, bool ignorePointerUp);
        /// <summary>
        /// The result is nullable whatever the return value, so a caller must check it even after
        /// true.
        /// </summary>
        bool HasHitObject(SceneObject? hitGameObject, out SceneObject? result);
        bool EnableActiveEdgesWhenMovingObject(SceneObject? gameObject);
        bool EnableNormalCameraMovementWhenMovingObject(SceneObject? viewerObjectHitWhenClicked, SceneObject? objectHitWhenClicked);
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<SceneObject?> ActiveObject = new(null);
    public StateField<SceneObject?> PointerDownObject = new(null);
    public AggregatedLockedStateField IsInteractingWithGizmo = new();
}
