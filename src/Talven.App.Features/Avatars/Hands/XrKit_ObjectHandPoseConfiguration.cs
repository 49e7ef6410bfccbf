/*
 * Gives a pointer the configured hand pose when its controller's hand fits the configured
 * handedness, and null otherwise or when the pointer has no controller.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Avatars.Hands;

/// <summary>The pose a hand takes while it focuses this object; for one hand or both.</summary>
public class XrKit_ObjectHandPoseConfiguration : Component, XrKit_IObjectHandPoseConfiguration
{
    [SerializeField] internal Handedness _handedness = Handedness.Both;
    [SerializeField] internal HandPoseConfiguration _handPoseConfiguration = new();

    public HandPoseConfiguration? GetConfiguration(Pointer? pointer)
    {
        if (pointer?.Controller is not { } controller) return null;
        // Set to Left, a left controller gets the pose and a right one null; Both and Any skip the
        // comparison.
        return _handedness switch
        {
            Handedness.Left or Handedness.Right => controller.ControllerHandedness == _handedness ? _handPoseConfiguration : null,
            Handedness.Both or Handedness.Any => _handPoseConfiguration,
            _ => null,
        };
    }
}
