namespace Talven.Platform.InputToolkit;

/// <summary>The far ray of an articulated hand; off while the hand points by gaze or is not in a pointing pose.</summary>
public class HandRayPointer : LinePointer
{
    public override bool IsInteractionEnabled =>
        base.IsInteractionEnabled && Controller is not HandController { PointerMode: HandPointerMode.EyeGaze } && (Controller?.IsInPointingPose ?? true);
}
