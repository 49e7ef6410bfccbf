using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;

namespace Talven.Content.Viewers.Frame;

/// <summary>
/// Colliders around content: the model collider that interaction hits, and a slightly larger analytics trigger
/// on its own layer that notices the user's gaze and hands. Every size is raised to a minimum.
/// </summary>
public class ColliderAdditionController : MonoSingleton<ColliderAdditionController>
{
    [SerializeField] internal float _absoluteColliderSizeAddition = 0.05f;
    [SerializeField] internal float _minColliderSize = 0.05f;

    /// <summary>The analytics triggers' layer; the template gives them a layer of their own.</summary>
    [SerializeField] internal int _analyticsColliderLayer = 8;
    private Vector3 _absoluteColliderSize;

    protected override void Awake()
    {
        base.Awake();
        _absoluteColliderSize = new Vector3(_absoluteColliderSizeAddition);
        if (_absoluteColliderSizeAddition > _minColliderSize)
            Log.Error("ColliderAdditionController: MinColliderSize (" + _minColliderSize + ") cannot be smaller than AbsoluteColliderSizeAddition ("
                + _absoluteColliderSizeAddition + ").");
    }

    public void SetupCollider(SceneObject contentObject, SceneObject modelColliderObject)
    {
        var collider = ColliderUtilities.AddBoxColliderAroundBounds(modelColliderObject, contentObject.GetMaxBounds(false));
        RaiseToMinimum(collider);
    }

    public void SetupCollider(SceneObject contentObject, SceneObject analyticsColliderObject, SceneObject modelColliderObject)
    {
        if (contentObject.Transform is RectTransform rect)
        {
            ColliderUtilities.AddColliderToCanvas(rect, 0.1f);
            var canvasCollider = contentObject.GetComponents<BoxCollider>()[^1];
            contentObject.Layer = _analyticsColliderLayer;
            canvasCollider.IsTrigger = true;
            canvasCollider.Size += _absoluteColliderSize;
            RaiseToMinimum(canvasCollider);
            return;
        }
        var bounds = contentObject.GetMaxBounds(false);
        var analytics = ColliderUtilities.AddBoxColliderAroundBounds(analyticsColliderObject, bounds);
        var model = ColliderUtilities.AddBoxColliderAroundBounds(modelColliderObject, bounds);
        analytics.Size += _absoluteColliderSize;
        RaiseToMinimum(analytics);
        analyticsColliderObject.Layer = _analyticsColliderLayer;
        analytics.IsTrigger = true;
        RaiseToMinimum(model);
    }

    /// <summary>A collider matching world bounds, for the model viewer.</summary>
    public BoxCollider? SetupCollider(SceneObject modelColliderObject, Bounds bounds)
    {
        var collider = ColliderUtilities.AddBoxColliderAroundBounds(modelColliderObject, bounds);
        if (collider) RaiseToMinimum(collider);
        return collider;
    }

    public Vector3 AbsoluteColliderSize => _absoluteColliderSize;

    private void RaiseToMinimum(BoxCollider collider) => collider.Size = Vector3.Max(collider.Size, new Vector3(_minColliderSize));
}
