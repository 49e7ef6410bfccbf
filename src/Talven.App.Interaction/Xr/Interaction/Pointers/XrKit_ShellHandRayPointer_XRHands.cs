using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.XRCore;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>
/// The far ray of a tracked hand: shown in hand-pointer mode; in eye-gaze mode its line only while a gizmo is in
/// use and its cursor only while the hand pinches; never while the hand grabs or its wrist menu shows.
/// </summary>
public class XrKit_ShellHandRayPointer_XRHands : XrKit_ShellHandRayPointer_TalvenSubclass, IUsesServices
{
    private ObjectInteractionState? _objectInteractionState;
    private bool _warned;

    public bool ForceOff { get; set; }

    /// <summary>Handed in by the composition root; its hand menus say whether this hand's menu shows.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    protected override void Start()
    {
        base.Start();
        TalvenStateManager.WaitForSingleton<ObjectInteractionState>(this, () => _objectInteractionState = TalvenStateManager.GetSingleton<ObjectInteractionState>(true));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    public override void PostUpdateLineRenderers()
    {
        base.PostUpdateLineRenderers();
        if (Controller is not HandController hand)
        {
            if (!_warned) Log.Error("[XrKit_ShellHandRayPointer_XRHands] Controller is not an XrKitXRHandController as expected");
            _warned = true;
            return;
        }
        var side = hand.ControllerHandedness == Handedness.Left ? XRDeviceType.ControllerLeft : XRDeviceType.ControllerRight;
        if (ForceOff || hand.IsGrabbing || Services?.Get<HandMenus>()?.IsVisible(side) == true)
        {
            Show(false, false);
            return;
        }
        switch (hand.PointerMode)
        {
            case HandPointerMode.HandPointer:
                Show(true, true);
                break;
            case HandPointerMode.EyeGaze:
                Show(_objectInteractionState?.IsInteractingWithGizmo.Value == true, hand.IsPinching);
                break;
            default:
                Show(false, false);
                break;
        }
    }

    private void Show(bool line, bool cursor)
    {
        if (Line is { IsDestroyed: false } l) l.Enabled = line;
        BaseCursor?.SetVisibility(cursor);
    }
}
