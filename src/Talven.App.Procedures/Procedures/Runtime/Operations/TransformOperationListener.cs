/*
 * Limits a part to one local axis segment and reports its progress along the path. StartListen
 * stores the end points and switches listening on; each LateUpdate then clamps the chosen axis,
 * projects the position onto the path and calls back with the progress and whether the part counts
 * as arrived.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Runtime;

/// <summary>Keeps a sliding part between its start and destination on its axis and reports how far along it is, every frame.</summary>
public class TransformOperationListener : Component
{
    private bool _isListening;
    private Vector3 _start, _destination;
    private TransformOperation.TransformAxis _axis;
    private float _distance;
    private float _minimumDistance;
    private Action<float, bool>? _progressUpdated;

    public void StartListen(Vector3 start, Vector3 destination, float distance, float deadZone, TransformOperation.TransformAxis axis,
        Action<float, bool> progressUpdated)
    {
        _start = start;
        _destination = destination;
        _axis = axis;
        _distance = MathF.Abs(distance);
        _minimumDistance = _distance - deadZone;
        // The dead zone lets the part arrive early: distance 0.1 with dead zone 0.02 arrives at
        // 0.08. A dead zone longer than the distance would go negative and count as arrived at the
        // start, so the full distance applies instead.
        if (_minimumDistance < 0f) _minimumDistance = _distance;
        _progressUpdated = progressUpdated;
        _isListening = true;
    }

    /// <summary>The value inside the interval between start and destination, whichever is smaller.</summary>
    public static float ClampValue(float value, float start, float destination) =>
        Math.Clamp(value, MathF.Min(start, destination), MathF.Max(start, destination));

    protected override void LateUpdate()
    {
        if (!_isListening) return;
        var local = Transform.LocalPosition;
        switch (_axis)
        {
            case TransformOperation.TransformAxis.X: local.X = ClampValue(local.X, _start.X, _destination.X); break;
            case TransformOperation.TransformAxis.Y: local.Y = ClampValue(local.Y, _start.Y, _destination.Y); break;
            default: local.Z = ClampValue(local.Z, _start.Z, _destination.Z); break;
        }
        Transform.LocalPosition = local;
        var path = _destination - _start;
        // Normalizing a zero-length path would yield NaN.
        var direction = path.Length() > 0.00001f ? Vector3.Normalize(path) : Vector3.Zero;
        float travelled = Vector3.Dot(direction, local - _start);
        // A zero distance counts as complete instead of dividing by zero.
        float progress = _distance > 0f ? Math.Clamp(travelled / _distance, 0f, 1f) : 1f;
        _progressUpdated?.Invoke(progress, travelled >= _minimumDistance);
    }
}
