using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>
/// Stops a growing scale before the grabbed corner of an object's box passes through an obstacle. It keeps the
/// pose the scale drag started from and works out which corner is held from how the box centre moves.
/// </summary>
public sealed class ScaleObstacleLimit
{
    private const float DirectionThreshold = 0.01f;
    private const float CastBackOff = 0.01f;

    // Nearest first: the object's own colliders come before anything past its corner.
    private readonly RaycastHit[] _hits = new RaycastHit[64];

    internal Vector3 _originalPosition;
    internal Vector3 _originalWorldCenter;
    internal Quaternion _originalRotation = Quaternion.Identity;
    internal Vector3 _originalScale = Vector3.One;
    internal Vector3 _lastValidScale = Vector3.One;
    internal bool _dragDirectionFound;
    internal Vector3 _dragDirection = Vector3.One;

    public LayerMask CollisionMask { get; set; } = LayerMask.Everything;

    public bool DragDirectionFound => _dragDirectionFound;

    public Vector3 DragDirection => _dragDirection;

    public Vector3 LastValidScale => _lastValidScale;

    /// <summary>The start of a scale drag of the object with this box.</summary>
    public void Start(Transform t, BoxCollider? box)
    {
        _originalPosition = t.Position;
        _originalWorldCenter = t.TransformPoint(box?.Center ?? Vector3.Zero);
        _originalRotation = t.Rotation;
        _originalScale = t.LocalScale;
        _lastValidScale = t.LocalScale;
        _dragDirectionFound = false;
    }

    public void Stop() => _dragDirectionFound = false;

    /// <summary>Holds the scale at the last accepted one when the grabbed corner would hit something; a held scale counts as snapped.</summary>
    public void BoundsCheckLimitScale(Transform t, BoxCollider? box, ref Vector3 scale, ref bool isSnapping)
    {
        DetermineDragDirection(t, box);
        if (!_dragDirectionFound) return;
        if (scale.Length() < _lastValidScale.Length())
        {
            _lastValidScale = scale;
            return;
        }
        var a = DetermineCorner(box, _lastValidScale, _dragDirection);
        var b = DetermineCorner(box, scale, _dragDirection);
        var d = b - a;
        float length = d.Length();
        var u = length > 0.00001f ? d / length : Vector3.Zero;
        int n = Physics.RaycastNonAlloc(new Ray(a - u * CastBackOff, u), _hits, length + 2f * CastBackOff, CollisionMask.Value);
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i].Collider;
            if (hit is null || hit.Transform.IsChildOf(t)) continue;
            scale = _lastValidScale;
            isSnapping = true;
            return;
        }
        _lastValidScale = scale;
    }

    // Scaling keeps the opposite corner still, so the box centre drifts towards the grabbed corner as the object grows.
    private void DetermineDragDirection(Transform t, BoxCollider? box)
    {
        if (_dragDirectionFound) return;
        var c = box?.Center ?? Vector3.Zero;
        var o = t.InverseTransformPoint(_originalWorldCenter);
        var d = c - o;
        _dragDirection = d;
        if (d.Length() <= DirectionThreshold) return;
        float sign = t.LocalScale.Length() >= _originalScale.Length() ? 1f : -1f;
        _dragDirection = sign * new Vector3(d.X >= 0f ? 1f : -1f, d.Y >= 0f ? 1f : -1f, d.Z >= 0f ? 1f : -1f);
        _dragDirectionFound = true;
    }

    /// <summary>The grabbed corner in world space at a trial scale, with the opposite corner where it was at the start.</summary>
    public Vector3 DetermineCorner(BoxCollider? box, Vector3 scale, Vector3 direction)
    {
        var center = box?.Center ?? Vector3.Zero;
        var h = (box?.Size ?? Vector3.One) * 0.5f;
        var p = center + direction * h;
        var q = center - direction * h;
        float r = _originalScale.X != 0f ? scale.X / _originalScale.X : 1f;
        var opposite = _originalPosition + Vector3.Transform(_originalScale * q, _originalRotation);
        var position = _originalPosition * r + opposite * (1f - r);
        return position + Vector3.Transform(scale * p, _originalRotation);
    }
}
