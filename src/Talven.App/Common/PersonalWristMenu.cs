using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.UI;
using Talven.UI.WristMenu;
using Talven.Xr.Interaction.Tools;
using Talven.XRCore;

namespace Talven.Common;

/// <summary>
/// The headset's wrist menus in a room: its own hand-menu controller, locked until the room is ready and emptied when
/// it is left; the laser-pointer button and the spawned pens and erasers at the pressed button; the rig camera as the
/// placer's camera.
/// </summary>
public class PersonalWristMenu : CommonWristMenuSetup
{
    /// <summary>How far below and ahead of the head a tool appears when no button pose is known.</summary>
    public const float FallbackOffset = 0.3f;

    [SerializeField] internal SceneObject? _controllerTemplate;

    private IHeadsetRoot? _referenceManager;
    private WristMenuXRController? _wristController;
    private SceneObject? _fallbackReferenceObject;

    public WristMenuXRController? WristController => _wristController;

    public override void Initialize(IServices root)
    {
        base.Initialize(root);
        _referenceManager = root.Get<IHeadsetRoot>();
        if (_referenceManager is null) Log.Error("[WristMenu] PersonalWristMenu requires a ReferenceManager for initialization");
        ViewerPlacement.CameraGetter = GetVRCameraTransform;
        if (_controllerTemplate is not null)
            _wristController = Instantiate(_controllerTemplate, Transform).GetComponentInChildren<WristMenuXRController>(true);
        if (_wristController is null)
        {
            Log.Warning("[WristMenu] the personal menu has no hand-menu controller");
            return;
        }
        _wristController.OnWristMenuCreated += CreateWristMenu;
        _wristController.OnWristMenuDestroyed += DestroyWristMenu;
        _wristController.LockHidden();
    }

    public override void CreateWristMenu(WristMenu wristMenu)
    {
        base.CreateWristMenu(wristMenu);
        if (BoundMenus.TryGetValue(wristMenu, out var functions))
        {
            functions.OnLaserPointerGrabEvent -= FunctionsOnLaserPointerGrabEvent;
            functions.OnLaserPointerGrabEvent += FunctionsOnLaserPointerGrabEvent;
        }
    }

    public override void DestroyWristMenu(WristMenu wristMenu)
    {
        if (BoundMenus.TryGetValue(wristMenu, out var functions)) functions.OnLaserPointerGrabEvent -= FunctionsOnLaserPointerGrabEvent;
        base.DestroyWristMenu(wristMenu);
    }

    public override void OnRoomReady()
    {
        base.OnRoomReady();
        if (_wristController is null) return;
        _wristController.UnlockLockHidden();
        _wristController.RefreshMenus();
    }

    public override void OnLeftRoom()
    {
        if (_wristController is not null)
        {
            _wristController.LockHidden();
            _wristController.DestroyMenus();
        }
        base.OnLeftRoom();
    }

    public void FunctionsOnLaserPointerGrabEvent(WristButton button, PointerEventData? data) => OnToolGrabbed(button, data, _laserTemplateResourceString);

    /// <summary>Spawns the laser pointer when the button names it; a pen's button spawns nothing here.</summary>
    public void OnToolGrabbed(WristButton button, PointerEventData? data, string? resourceString)
    {
        if (resourceString == _penTemplateResourceString || resourceString != _laserTemplateResourceString) return;
        if (Services?.Get<ToolManager>()?.SpawnLaserPointer() is { } laser) PlaceTool(laser, data);
    }

    public override void OnSpawnedPen(SceneObject pen, WristButton button, PointerEventData? data) => PlaceTool(pen, data);

    public override void OnSpawnedEraser(SceneObject eraser, WristButton button, PointerEventData? data) => PlaceTool(eraser, data);

    // At the pressed button when a UI press brought it; else just below and ahead of the head.
    private void PlaceTool(SceneObject tool, PointerEventData? data)
    {
        if ((data?.SelectedObject ?? data?.PointerPress) is { } pressed && pressed)
        {
            tool.Transform.SetPositionAndRotation(pressed.Transform.Position, pressed.Transform.Rotation);
            return;
        }
        if (SetupFallbackSpawnObject() is { } pose) tool.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>The fallback pose: the head's local position 0.3 lower and 0.3 ahead in its parent's frame, turned as the head.</summary>
    public (Vector3 Position, Quaternion Rotation)? SetupFallbackSpawnObject()
    {
        if (BaseXRDeviceManager.ExistingInstance?.CameraRigHead is not { } head) return null;
        _fallbackReferenceObject = head.SceneObject;
        var local = head.LocalPosition + new Vector3(0f, -FallbackOffset, FallbackOffset);
        var world = head.Parent is { } parent ? parent.TransformPoint(local) : local;
        return (world, head.Rotation);
    }

    public override Transform? GetVRCameraTransform() => BaseXRDeviceManager.ExistingInstance?.CameraRigCamera?.Transform ?? base.GetVRCameraTransform();
}
