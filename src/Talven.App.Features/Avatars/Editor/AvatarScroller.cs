/*
 * Turns the movement of the linear drives into yaw on _avatarSpinner. Initialize subscribes to the
 * drives that exist; from then on OnMappingUpdated applies the change since the last mapping, and
 * OnInteractionEnded puts the drives back. All drives share one baseline and one flag, so the
 * first mapping after setup or a release only sets the baseline.
 */
using Talven.Engine;
using Talven.XRCore;

namespace Talven.Avatars;

/// <summary>Grab handles that turn the standing preview on headsets: a full travel of a handle is one turn.</summary>
public class AvatarScroller : Component
{
    [SerializeField] internal LinearDrive[] _linearDrive = [];
    [SerializeField] internal Transform? _avatarSpinner;
    [SerializeField] internal float _rotationSpeedModifier = 1f;

    private bool _readjustingLinearDrive;
    private float _prevDriveValue;

    public void Initialize()
    {
        _readjustingLinearDrive = true;
        foreach (var drive in _linearDrive)
        {
            if (!drive) continue;
            drive.OnLinearMappingUpdated += OnMappingUpdated;
            drive.OnInteractionEnded += OnInteractionEnded;
        }
    }

    public void OnMappingUpdated(float mapping)
    {
        if (_readjustingLinearDrive)
        {
            _prevDriveValue = mapping;
            _readjustingLinearDrive = false;
            return;
        }
        // With a modifier of 1, a mapping going from 0.25 to 0.5 gives 0.25 * 360 = 90 degrees.
        float yaw = _rotationSpeedModifier * (mapping - _prevDriveValue) * 360f;
        if (_avatarSpinner is not null) _avatarSpinner.LocalRotation *= Mathx.FromEuler(0f, yaw, 0f);
        _prevDriveValue = mapping;
    }

    public void OnInteractionEnded()
    {
        // Set before the resets, so the first mapping they report becomes the baseline and does
        // not turn the avatar.
        _readjustingLinearDrive = true;
        foreach (var drive in _linearDrive)
            if (drive) drive.ResetToOriginalState();
    }

    protected override void OnDestroy()
    {
        foreach (var drive in _linearDrive)
        {
            if (drive is null) continue;
            drive.OnLinearMappingUpdated -= OnMappingUpdated;
            drive.OnInteractionEnded -= OnInteractionEnded;
        }
    }
}
