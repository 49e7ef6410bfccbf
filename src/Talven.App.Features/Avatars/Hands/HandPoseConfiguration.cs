using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Avatars.Hands;

/// <summary>A hand's pose while it focuses something, and the poses a press of an action shows; higher priority wins.</summary>
[Serializable]
public class HandPoseConfiguration
{
    [SerializeField] internal int _priority;
    [SerializeField] internal HandPose _focusStayPose;
    [SerializeField] internal List<PointerDownHandPoseConfiguration> _pointerDownHandPoses = new();

    public int priority => _priority;

    public HandPose focusStayPose => _focusStayPose;

    public List<PointerDownHandPoseConfiguration> PointerDownHandPoses => _pointerDownHandPoses;

    /// <summary>The pose of the first entry for the action; Idle without one.</summary>
    public HandPose GetPointerDownHandPose(InputAction action)
    {
        foreach (var entry in _pointerDownHandPoses)
            if (entry.inputAction == action) return entry.pointerDownHandPose;
        return HandPose.Idle;
    }

    public bool HasSpecificPointerDownHandPose(InputAction action)
    {
        foreach (var entry in _pointerDownHandPoses)
            if (entry.inputAction == action) return true;
        return false;
    }
}

/// <summary>The pose a press of one input action shows.</summary>
public record struct PointerDownHandPoseConfiguration(InputAction inputAction, HandPose pointerDownHandPose);

/// <summary>An object's own pose configuration for a pointer focusing it.</summary>
#pragma warning disable IDE1006 // a public name, kept as it is: a rename is not a style fix
public interface XrKit_IObjectHandPoseConfiguration
#pragma warning restore IDE1006
{
    HandPoseConfiguration? GetConfiguration(Pointer? pointer);
}

/// <summary>A pointer's own pose configuration for what it focuses.</summary>
#pragma warning disable IDE1006 // a public name, kept as it is: a rename is not a style fix
public interface XrKit_IPointerHandPoseConfiguration
#pragma warning restore IDE1006
{
    HandPoseConfiguration? GetConfiguration();
}
