/*
 * Stores the focus and pointer-down poses for one object and hands them out per pointer through
 * GetHandPoseConfiguration. One Setup overload gives a single pair of poses; the other adds grab
 * points per hand and keeps the pair as a fallback. Whichever ran last decides the mode through
 * _grabPointOverrider.
 */
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>Tells the hand pointers which pose a hand shows while it focuses this object and which while it grabs it.</summary>
public class XrKit_HandPoseOverrider : Component
{
    private HandPose _focusHandPose;
    private HandPose? _pointerDownHandPose;
    private bool _grabPointOverrider;
    private bool _allowDistanceFeedForward;
    private List<GrabPointData> _rightGrabPoints = new();
    private List<GrabPointData> _leftGrabPoints = new();
    private List<HandPose> _ignoreFeedforwardHandPoses = new();

    /// <summary>Set just before the component is destroyed; the pointers ignore such an overrider.</summary>
    public bool BeingDestroyed { get; set; }

    /// <summary>
    /// Leaves grab-point mode, so lists stored by the other overload are no longer consulted. A
    /// null ignore list becomes an empty one, which filters nothing.
    /// </summary>
    public void Setup(HandPose focusHandPose, HandPose? pointerDownHandPose, List<HandPose>? ignoreFeedforwardHandPoses, bool allowDistanceFeedForward)
    {
        _grabPointOverrider = false;
        _focusHandPose = focusHandPose;
        _pointerDownHandPose = pointerDownHandPose;
        _ignoreFeedforwardHandPoses = ignoreFeedforwardHandPoses ?? new List<HandPose>();
        _allowDistanceFeedForward = allowDistanceFeedForward;
    }

    /// <summary>
    /// If both lists turn out empty, GetHandPoseConfiguration uses the default poses given here.
    /// </summary>
    public void Setup(List<GrabPointData>? rightGrabPoints, List<GrabPointData>? leftGrabPoints, HandPose defaultFocusHandPose,
        HandPose? defaultPointerDownHandPose, List<HandPose>? ignoreFeedforwardHandPoses)
    {
        _grabPointOverrider = true;
        _rightGrabPoints = rightGrabPoints ?? new List<GrabPointData>();
        _leftGrabPoints = leftGrabPoints ?? new List<GrabPointData>();
        _focusHandPose = defaultFocusHandPose;
        _pointerDownHandPose = defaultPointerDownHandPose;
        _ignoreFeedforwardHandPoses = ignoreFeedforwardHandPoses ?? new List<HandPose>();
    }

    /// <summary>The pose configuration (priority, focus pose, pointer-down pose) for a pointer; false when it gives none.</summary>
    public bool GetHandPoseConfiguration(Pointer? pointer, out (int Priority, HandPose Focus, HandPose? PointerDown) configuration)
    {
        configuration = (1, _focusHandPose, _pointerDownHandPose);
        if (!Enabled) return false;
        if (_grabPointOverrider && (_rightGrabPoints.Count > 0 || _leftGrabPoints.Count > 0))
        {
            // The answer for a hand without grab points: with only left points, a right-hand
            // pointer gets priority 0, Idle poses and false.
            configuration = (0, HandPose.Idle, HandPose.Idle);
            if (pointer?.Controller is not { } controller) return false;
            var list = controller.ControllerHandedness switch
            {
                Handedness.Left => _leftGrabPoints,
                Handedness.Right => _rightGrabPoints,
                _ => null,
            };
            if (list is null || list.Count == 0) return false;
            // Only the first grab point of the hand supplies the pointer-down pose.
            configuration = (1, HandPose.GrabSuggest, list[0].HandPoseType);
        }
        if (IsValidFeedforwardHandPose(pointer, configuration.Focus)) return true;
        // A rejected focus pose falls back to the default one, while the priority and pointer-down
        // pose stay filled in although the result is false.
        configuration.Focus = _focusHandPose;
        return false;
    }

    public bool IsValidFeedforwardHandPose(Pointer? pointer, HandPose pose)
    {
        // A sphere pointer is refused only if it is a feedforward pointer and the pose is on the
        // ignore list. Any other pointer, null included, depends on the distance setting alone.
        if (pointer is XrKit_SpherePointer_TalvenSubclass sphere)
            return !sphere.IsFeedforwardPointer || !_ignoreFeedforwardHandPoses.Contains(pose);
        return _allowDistanceFeedForward;
    }
}
