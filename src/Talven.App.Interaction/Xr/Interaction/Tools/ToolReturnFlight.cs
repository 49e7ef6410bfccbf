using System.Numerics;
using Talven.Engine;
using Talven.XRCore;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.Xr.Interaction.Tools;

/// <summary>
/// A released headset tool flying back to the controller that carries its wrist menu while it shrinks to
/// nothing. Its collider is off during the flight. The flight ends once the tool has both arrived and shrunk.
/// </summary>
public sealed class ToolReturnFlight
{
    private const float ArrivedSquared = 1e-10f;

    internal float _transformLerpSpeed = 5f;
    internal float _rotateLerpSpeed = 5f;
    internal float _scaleLerpSpeed = 5f;
    internal bool _isInLeftWristMenu = true;
    internal float _lerpPosOffset;

    private bool _wasReleased;
    private Collider? _collider;

    public bool IsFlying => _wasReleased;

    public void Begin(Collider? collider)
    {
        _wasReleased = true;
        _collider = collider;
        if (collider is not null) collider.Enabled = false;
    }

    public void End()
    {
        if (!_wasReleased) return;
        _wasReleased = false;
        if (_collider) _collider!.Enabled = true;
        _collider = null;
    }

    /// <summary>One frame of the flight; nothing without a device manager (the collider then stays off).</summary>
    public void Step(Transform tool, BaseXRDeviceManager? deviceManager, float deltaTime)
    {
        if (!_wasReleased || deviceManager is null || !deviceManager) return;
        var target = Target(deviceManager);
        var targetPosition = target.Position + new Vector3(_lerpPosOffset, 0f, 0f);
        var targetRotation = target.Rotation;

        tool.Position = Mathx.Slerp(tool.Position, targetPosition, deltaTime * _transformLerpSpeed);
        tool.Rotation = Mathx.Slerp(tool.Rotation, targetRotation, deltaTime * _rotateLerpSpeed);
        bool arrived = Vector3.DistanceSquared(tool.Position, targetPosition) < ArrivedSquared;

        tool.LocalScale = Vector3.Lerp(tool.LocalScale, Vector3.Zero, Mathx.Clamp01(deltaTime * _scaleLerpSpeed));
        bool shrunk = tool.LocalScale.LengthSquared() < ArrivedSquared;

        if (arrived && shrunk) End();
    }

    private Transform Target(BaseXRDeviceManager deviceManager)
    {
        var side = _isInLeftWristMenu ? XRDeviceType.ControllerLeft : XRDeviceType.ControllerRight;
        return deviceManager.GetDevice(side) ?? deviceManager.CameraRigBase ?? deviceManager.Transform;
    }
}
