using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction;

/// <summary>The hand poses an object asks for; a hand shows the feed-forward pose only where it is allowed.</summary>
public class XrKit_HandPoseOverrider : Component
{
    public bool AllowDistanceFeedForward;

    public Talven.Avatars.HandPose FocusPose;

    public Talven.Avatars.HandPose? PointerDownPose;

    public List<Talven.Avatars.HandPose>? PosesWithoutFeedForward;

    public void Setup(Talven.Avatars.HandPose focusPose, Talven.Avatars.HandPose? pointerDownPose, List<Talven.Avatars.HandPose>? posesWithoutFeedForward,
        bool allowDistanceFeedForward)
    {
        FocusPose = focusPose;
        PointerDownPose = pointerDownPose;
        PosesWithoutFeedForward = posesWithoutFeedForward;
        AllowDistanceFeedForward = allowDistanceFeedForward;
    }

    /// <summary>Whether an override applies and its feed-forward pose is valid for the pointer.</summary>
    public virtual bool GetHandPoseConfiguration(Pointer pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        return pointer.IsNearPointer || AllowDistanceFeedForward;
    }
}
