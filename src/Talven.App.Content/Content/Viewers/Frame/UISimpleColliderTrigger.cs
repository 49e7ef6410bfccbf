using Talven.Engine;

namespace Talven.Content.Viewers.Frame;

/// <summary>A trigger volume that reports only colliders on the allowed layers.</summary>
public class UISimpleColliderTrigger : Component, ITriggerHandler
{
    [SerializeField] internal LayerMask _allowedLayers = LayerMask.Everything;

    public Action? OnTriggerEnterAllowedLayer;
    public Action? OnTriggerExitAllowedLayer;

    public void OnTriggerEnter(Collider other)
    {
        if (_allowedLayers.Contains(other.SceneObject.Layer)) OnTriggerEnterAllowedLayer?.Invoke();
    }

    public void OnTriggerExit(Collider other)
    {
        if (_allowedLayers.Contains(other.SceneObject.Layer)) OnTriggerExitAllowedLayer?.Invoke();
    }
}
