/*
 * Links a viewer's bounds handles to the notices of its edit menu in two stages. It first waits
 * for the menu's OnSetupDone, then finds the BoundsControlOverride on the menu's ViewerRoot and
 * listens for grab and release. These subscriptions outlast a disable and are dropped in
 * OnDestroy.
 */
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;
using static Talven.Content.Viewers.Frame.ContentEditMenu;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>Shows the viewer edit menu's move, turn or scale notice while a bounds handle is held.</summary>
public class XrKit_UI_Action_Bridge : Component
{
    private BoundsControlOverride? _bounds;
    private ContentEditMenu? _subscribedMenu;

    public ContentEditMenu? EditMenu { get; set; }

    protected override void Awake() => SubscribeSetup();

    protected override void OnEnable() => SubscribeSetup();

    private void SubscribeSetup()
    {
        // Either field being set means the first stage has run, so repeated enables add no second
        // handler; while EditMenu is null, a later enable tries again.
        if (_subscribedMenu is not null || _bounds is not null || EditMenu is null) return;
        _subscribedMenu = EditMenu;
        _subscribedMenu.OnSetupDone += OnSetupDone;
    }

    private void OnSetupDone()
    {
        if (_subscribedMenu is null) return;
        // The handler leaves on its first call, so a repeated setup event cannot add the grab
        // handlers twice.
        _subscribedMenu.OnSetupDone -= OnSetupDone;
        _bounds = _subscribedMenu.ViewerRoot?.GetComponent<BoundsControlOverride>();
        if (_bounds is null) return;
        _bounds.OnHandleGrabbed += OnHandleGrabbed;
        _bounds.OnHandleReleased += OnHandleReleased;
    }

    public void OnHandleGrabbed(HandleCursorInfo cursor)
    {
        BoundingBoxNotificationType? type = cursor.Action switch
        {
            HandleAction.Move => BoundingBoxNotificationType.Translate,
            HandleAction.Rotate => BoundingBoxNotificationType.Rotate,
            HandleAction.Scale => BoundingBoxNotificationType.Scale,
            _ => null,
        };
        // An action without a notice ends here. A Rotate on axis Y shows Rotate with Y; a Move on
        // an unlisted axis shows Translate with None.
        if (type is not { } t) return;
        var axis = cursor.Axis switch
        {
            HandleAxis.X => BoundingBoxNotificationAxis.X,
            HandleAxis.Y => BoundingBoxNotificationAxis.Y,
            HandleAxis.Z => BoundingBoxNotificationAxis.Z,
            _ => BoundingBoxNotificationAxis.None,
        };
        _subscribedMenu?.ShowBoundingBoxNotification(t, axis);
    }

    public void OnHandleReleased() => _subscribedMenu?.HideBoundingBoxNotification();

    protected override void OnDestroy()
    {
        if (_subscribedMenu is not null) _subscribedMenu.OnSetupDone -= OnSetupDone;
        if (_bounds is null) return;
        _bounds.OnHandleGrabbed -= OnHandleGrabbed;
        _bounds.OnHandleReleased -= OnHandleReleased;
    }
}
