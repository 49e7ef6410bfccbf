/*
 * Moves its object to a set distance before the surface that a ray along Direction hits. While
 * enabled it listens to the TransformPropertiesChanged found on itself or a parent, and
 * repositions on each report and once on enabling. Without such a component it does nothing.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Keeps the object a fixed distance in front of whatever a ray along its direction hits.</summary>
public class RaycastKeepDistance : Component
{
    [SerializeField] internal LayerMask _layerMask = LayerMask.Nothing;
    /// <summary>
    /// Measured back from the hit point along the ray: a hit 5 units ahead with distance 1 puts the
    /// object 4 units ahead.
    /// </summary>
    [SerializeField] internal float _distance = 1f;
    private Vector3 _direction;
    private TransformPropertiesChanged? _transformPropertiesChanged;
    private bool _initialized;

    public Vector3 Direction
    {
        get => _direction;
        // Holds a unit vector or zero, so _distance stays in world units; lengths up to 1e-5
        // become zero because normalizing them is unreliable.
        set => _direction = value.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(value);
    }

    protected override void OnEnable()
    {
        // The search runs on the first enabling only, even if it found nothing; a source added
        // later is not picked up.
        if (!_initialized)
        {
            _initialized = true;
            _transformPropertiesChanged = GetComponentInParent<TransformPropertiesChanged>();
        }
        if (_transformPropertiesChanged is null) return;
        _transformPropertiesChanged.OnPropertiesChanged += Reposition;
        Reposition();
    }

    protected override void OnDisable()
    {
        if (_transformPropertiesChanged is not null) _transformPropertiesChanged.OnPropertiesChanged -= Reposition;
    }

    private void Reposition()
    {
        if (Physics.Raycast(Transform.Position, _direction, out var hit, float.PositiveInfinity, _layerMask))
            Transform.Position = hit.Point - _distance * _direction;
    }
}
