/*
 * Treats its own enabled state as "the wrist menu is open": enabling applies the open settings to
 * one hand's pointers and disabling reverts them. Both run through Apply, which looks up the
 * sphere pointer afresh each time.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>While a wrist menu shows, one hand's pointers change: other grab masks, no hand pose, no far ray.</summary>
public class XrKit_WristMenuPointerBehaviourHandler : Component
{
    public Handedness Handedness { get; set; }

    public LayerMask WristMenuEnabledGrabLayers { get; set; }

    public LayerMask WristMenuEnabledPointerLayers { get; set; }

    protected override void OnEnable() => Apply(true);

    protected override void OnDisable() => Apply(false);

    private void Apply(bool open)
    {
        if (HandSpherePointer() is { } sphere)
        {
            // The first argument is false while the menu is open; the same two masks are passed
            // either way.
            sphere.UpdateLayers(!open, WristMenuEnabledGrabLayers, WristMenuEnabledPointerLayers);
            if (sphere.GetComponent<XrKit_PointerHandPoseBlocker>() is { } blocker) blocker.BlockPose = open;
        }
        // Runs even when the hand has no sphere pointer.
        ToolkitInputSystem.Instance?.SetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(Handedness, open ? PointerBehavior.AlwaysOff : PointerBehavior.Default);
    }

    private XrKit_SpherePointer_TalvenSubclass? HandSpherePointer()
    {
        var all = Platform.InputToolkit.Pointer.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is XrKit_SpherePointer_TalvenSubclass sphere && sphere.Controller?.ControllerHandedness == Handedness) return sphere;
        // A pointer without a controller never matches, since null equals no handedness.
        return null;
    }
}
