/*
 * Hangs a menu on each hand controller and decides frame by frame whether it shows. Start places
 * menus for the devices already active and follows the device manager's events; both routes end in
 * SetController, which creates, parents and poses a menu. Once the alignment state arrives,
 * EvaluateWristMenuState runs on alignment and connection changes and sets _lockedHidden, which
 * stops Update before any roll is read. While unlocked, Update compares each hand's roll with its
 * range and shows or hides that hand's menu. In the editor a key can instead detach one menu and
 * hold it open.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.XRCore;

/// <summary>
/// Puts a wrist menu on each hand controller and opens a hand's menu while the hand is rolled into
/// its range. Both menus stay hidden outside a room and while the space is being aligned; a tool or
/// an object held in one hand blocks that hand's menu.
/// </summary>
public class WristMenuXRController : Component, IUsesServices
{
    public enum Mirror { Horizontal = 0, Vertical = 1 }

    /// <summary>
    /// When false, a menu opens only while the other hand's menu is absent or inactive.
    /// </summary>
    [SerializeField] internal bool _multipleWristMenusCanBeActived;
    [SerializeField] internal KeyCode _editorMenuKey = KeyCode.M;
    [SerializeField] internal float _enlargeWristMenuInEditorByFactor = 3f;
    [SerializeField] internal bool _useCameraRotationForEditorWristMenu;
    [SerializeField] internal bool _useAlternativeRightHandMenu;
    [SerializeField] internal SceneObject? _menuTemplate;
    [SerializeField] internal SceneObject? _alternativeRightHandMenuTemplate;
    [SerializeField] internal WristMenu? _leftMenu;
    [SerializeField] internal WristMenu? _rightMenu;
    [SerializeField] internal bool _deleteOnDisappear = true;
    [SerializeField] internal Transform? _menuParentObject;
    [SerializeField] internal bool _leftHandMenu = true;
    [SerializeField] internal bool _rightHandMenu = true;
    /// <summary>
    /// Pose of the left menu under its controller, and the starting point from which SetController
    /// derives the right one.
    /// </summary>
    [SerializeField] internal float _xRot = 130f;
    [SerializeField] internal float _yRot = 270f;
    [SerializeField] internal float _zRot;
    [SerializeField] internal float _xOffset = -0.06f;
    [SerializeField] internal float _yOffset = -0.08f;
    [SerializeField] internal float _zOffset = 0.13f;
    /// <summary>
    /// The right menu's own pose, read only with the Vertical layout and _mirrorLeftHand off.
    /// </summary>
    [SerializeField] internal float _xRotRight = 50f;
    [SerializeField] internal float _yRotRight = 75f;
    [SerializeField] internal float _zRotRight = 100f;
    [SerializeField] internal float _xOffsetRight = -0.019f;
    [SerializeField] internal float _yOffsetRight = -0.065f;
    [SerializeField] internal float _zOffsetRight = -0.055f;
    /// <summary>
    /// Bounds of the left hand's roll in degrees. Update shifts both by the same amount for the
    /// right hand, so the two ranges keep one width.
    /// </summary>
    [SerializeField] public float MinAngle = 180f;
    [SerializeField] public float MaxAngle = 270f;
    /// <summary>
    /// Matters only in the Vertical layout: when true the right menu takes the left pose unchanged,
    /// when false the separate right-hand values.
    /// </summary>
    [SerializeField] internal bool _mirrorLeftHand = true;
    [SerializeField] internal Mirror _mirrorLayout = Mirror.Horizontal;
    [SerializeField] internal bool _resetWristInEditor = true;

    /// <summary>Called with every menu handed out; the owner fills it.</summary>
    public Action<WristMenu>? OnWristMenuCreated;

    /// <summary>Called with a menu just before its object is destroyed.</summary>
    public Action<WristMenu>? OnWristMenuDestroyed;

    private bool _forcedOpen;
    /// <summary>
    /// The last right controller seen, kept even when right-hand menus are off or the device has
    /// gone, so a menu pulled loose by the editor key can be attached and posed again.
    /// </summary>
    private Transform? _editorController;
    /// <summary>
    /// Set when SetController makes that hand's menu and cleared when the device disappears.
    /// DestroyMenus leaves it alone, so a hand can be known while it has no menu.
    /// </summary>
    private Transform? _leftHandTransform;
    private Transform? _rightHandTransform;
    private WristMenu? _leftWristMenu;
    private WristMenu? _rightWristMenu;
    private BaseXRDeviceManager? _xrDeviceManager;
    private bool _lockedHidden;
    private AnchorAlignmentState? _anchorAlignmentState;
    private TalvenUserState? _userState;

    /// <summary>
    /// The engine's bool conversion decides here, not a plain null test, so a reference that
    /// converts to false is handed out as null and callers can rely on ?. and ??.
    /// </summary>
    public SceneObject? LeftMenuObject => _leftWristMenu ? _leftWristMenu!.SceneObject : null;
    public SceneObject? RightMenuObject => _rightWristMenu ? _rightWristMenu!.SceneObject : null;
    public WristMenu? LeftWristMenu => _leftWristMenu ? _leftWristMenu : null;
    public WristMenu? RightWristMenu => _rightWristMenu ? _rightWristMenu : null;
    public WristMenu? EditorMenu => LeftWristMenu ?? RightWristMenu;
    public bool LockedHidden => _lockedHidden;
    public bool ForcedOpen => _forcedOpen;

    private IServices? _services;
    private bool _awake;

    /// <summary>
    /// The participant's services; their hand menus name this controller and say which hands are blocked. Services
    /// handed in after Awake (the root waking later) are told too.
    /// </summary>
    public IServices? Services
    {
        get => _services;
        set
        {
            _services = value;
            // Before Awake the services are only stored and Awake does the naming; after it,
            // nothing else would tell the new services about this controller.
            if (_awake && !IsDestroyed) NameSelf();
        }
    }

    private HandMenus? Hands => _services?.Get<HandMenus>();

    protected override void Awake()
    {
        _awake = true;
        NameSelf();
    }

    private void NameSelf()
    {
        if (Hands is { } hands) hands.Controller = this;
    }

    protected override void Start() => StartUp().Forget("[WristMenu]", "Starting the hand menus");

    private async Task StartUp()
    {
        // Everything up to the await runs inside Start itself, so controllers that are already
        // active get their menus without waiting for the alignment state.
        _xrDeviceManager = BaseXRDeviceManager.ExistingInstance;
        UtilizeAvailablePointerDevices();
        SubscribeToDeviceManager();
        AnchorAlignmentState alignment;
        try
        {
            alignment = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The component may have been destroyed during the wait. OnDestroy has then already
        // cleared the subscriptions, and one made now would outlive it.
        if (IsDestroyed) return;
        _anchorAlignmentState = alignment;
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        // Without a user state only alignment is watched, and EvaluateWristMenuState then reads
        // the connection as Disconnected.
        if (_userState is null)
            TalvenStateManager.Subscribe(this, EvaluateWristMenuState, alignment.AlignmentState);
        else
            TalvenStateManager.Subscribe(this, EvaluateWristMenuState, alignment.AlignmentState, _userState.ConnectionState);
    }

    protected override void OnDestroy()
    {
        UnsubscribeFromDeviceManager();
        TalvenStateManager.ClearAllSubscriptions(this);
        DestroyMenus();
        // Clears the entry only if it still names this controller, so one that registered later
        // keeps its place.
        if (Hands is { } hands && ReferenceEquals(hands.Controller, this)) hands.Controller = null;
    }

    // ---- room and alignment ----

    public void EvaluateWristMenuState()
    {
        // Aligning is tested first and wins over being in a room. It only hides the menus, so
        // their contents survive until alignment ends; leaving the room destroys them as well.
        if (_anchorAlignmentState?.AlignmentState.Value == EAlignmentState.Aligning)
        {
            LockHidden();
            return;
        }
        var connection = _userState?.ConnectionState.Value ?? TalvenUserState.NetworkState.Disconnected;
        if (connection is TalvenUserState.NetworkState.Created or TalvenUserState.NetworkState.Joined)
        {
            UnlockLockHidden();
            return;
        }
        // Hiding comes first because LockHidden can reach SetController, which makes a right menu
        // when there is none; in the other order that new menu would be left behind.
        LockHidden();
        DestroyMenus();
    }

    public void LockHidden()
    {
        _lockedHidden = true;
        _forcedOpen = false;
        RightWristMenu?.Hide();
        LeftWristMenu?.Hide();
        // Puts the right menu back under its controller in case the editor key had detached it.
        if (_editorController) SetController(_editorController!, XRDeviceType.ControllerRight);
    }

    /// <summary>
    /// Lifts the lock and enables the canvases but creates nothing. Menus destroyed outside a room
    /// come back through SetController, for instance by way of RefreshMenus.
    /// </summary>
    public void UnlockLockHidden()
    {
        _lockedHidden = false;
        _forcedOpen = false;
        if (RightWristMenu?.canvas is { } right) right.Enabled = true;
        if (LeftWristMenu?.canvas is { } left) left.Enabled = true;
    }

    public void RefreshMenus() => UtilizeAvailablePointerDevices();

    public void DestroyMenus()
    {
        if (LeftWristMenu is { } left) DestroyWristMenu(left);
        if (RightWristMenu is { } right) DestroyWristMenu(right);
        _leftWristMenu = null;
        _rightWristMenu = null;
    }

    // ---- devices ----

    public void UtilizeAvailablePointerDevices()
    {
        if (!_xrDeviceManager) return;
        // Works on a copy, so the loop does not depend on ActiveDevices staying unchanged while
        // menus are created and their callbacks run.
        foreach (var (type, device) in _xrDeviceManager!.ActiveDevices.ToArray())
            if (type != XRDeviceType.HMD && device) SetController(device, type);
    }

    public void SubscribeToDeviceManager()
    {
        // Call this once per manager: a second call would add the handlers again and run them
        // twice for each device.
        if (!_xrDeviceManager) return;
        _xrDeviceManager!.DeviceAppeared += OnDeviceAppeared;
        _xrDeviceManager.DeviceDisappeared += OnDeviceDisappeared;
    }

    public void UnsubscribeFromDeviceManager()
    {
        if (_xrDeviceManager is null) return;
        _xrDeviceManager.DeviceAppeared -= OnDeviceAppeared;
        _xrDeviceManager.DeviceDisappeared -= OnDeviceDisappeared;
    }

    public void OnDeviceAppeared(Transform device, XRDeviceType type) => SetController(device, type);

    public void OnDeviceDisappeared(XRDeviceType type)
    {
        // The check on the stored hand makes a repeated disappearance, or one for a hand that
        // never got a menu, do nothing.
        if (type == XRDeviceType.ControllerLeft && _leftHandTransform is not null)
        {
            _leftHandTransform = null;
            LoseMenu(_leftWristMenu, _leftMenu);
            _leftWristMenu = null;
        }
        else if (type == XRDeviceType.ControllerRight && _rightHandTransform is not null)
        {
            _rightHandTransform = null;
            LoseMenu(_rightWristMenu, _rightMenu);
            _rightWristMenu = null;
        }
    }

    // A menu made from the template has nowhere to be parked, so it goes whatever the setting.
    private void LoseMenu(WristMenu? menu, WristMenu? preset)
    {
        if (!menu) return;
        // A preset menu is kept only when _deleteOnDisappear is off. The caller drops its
        // reference either way, and CreateWristMenu finds a kept preset again when the hand
        // returns.
        if (_deleteOnDisappear || menu != preset) DestroyWristMenu(menu!);
        else menu!.Transform.SetParent(_menuParentObject ? _menuParentObject : null, true);
    }

    public void SetController(Transform device, XRDeviceType type)
    {
        if (type == XRDeviceType.ControllerRight) _editorController = device;
        float xRot = _xRot, yRot = _yRot, zRot = _zRot, xOffset = _xOffset, yOffset = _yOffset, zOffset = _zOffset;
        SceneObject? menuObject = null;

        if (type == XRDeviceType.ControllerLeft && _leftHandMenu)
        {
            // The device is recorded only along with a new menu; later calls attach the existing
            // menu to the recorded hand. If creation failed, the field is still null and the next
            // call tries again.
            if (!_leftWristMenu)
            {
                _leftWristMenu = CreateWristMenu(true);
                _leftHandTransform = device;
            }
            menuObject = LeftMenuObject;
            if (menuObject is not null && _leftHandTransform) menuObject.Transform.SetParent(_leftHandTransform, false);
        }
        else if (type == XRDeviceType.ControllerRight && _rightHandMenu)
        {
            if (!_rightWristMenu)
            {
                _rightWristMenu = CreateWristMenu(false);
                _rightHandTransform = device;
            }
            menuObject = RightMenuObject;
            if (menuObject is not null && _rightHandTransform) menuObject.Transform.SetParent(_rightHandTransform, false);
            if (_mirrorLayout == Mirror.Vertical)
            {
                if (!_mirrorLeftHand)
                {
                    (xRot, yRot, zRot) = (_xRotRight, _yRotRight, _zRotRight);
                    (xOffset, yOffset, zOffset) = (_xOffsetRight, _yOffsetRight, _zOffsetRight);
                }
            }
            else
            {
                // The Horizontal layout derives the right pose from the left: with the defaults
                // the x offset goes from -0.06 to 0.06 and the y rotation from 270 to 90.
                xOffset = -xOffset;
                yRot -= 180f;
            }
        }

        if (menuObject is not null)
        {
            // Applied after the mirroring, so in the editor both hands get the same height and x
            // rotation whatever the layout.
            if (Application.IsEditor && _resetWristInEditor)
            {
                yOffset = 0.06f;
                xRot = 0f;
            }
            menuObject.Transform.LocalRotation = Mathx.FromEuler(xRot, yRot, zRot);
            menuObject.Transform.LocalPosition = new Vector3(xOffset, yOffset, zOffset);
        }
        WristMenu.SetDefaultGroupActive();
    }

    public WristMenu? CheckExistingWristMenu(bool left) => left ? _leftMenu : _rightMenu;

    public WristMenu? CreateWristMenu(bool left)
    {
        // A preset menu is preferred to a template. The alternative template is for the right hand
        // only, and when it is chosen but unset there is no fallback to the ordinary one: the
        // result is null.
        var menu = CheckExistingWristMenu(left);
        if (!menu)
        {
            var template = !left && _useAlternativeRightHandMenu ? _alternativeRightHandMenuTemplate : _menuTemplate;
            if (template is null)
            {
                Log.Warning("[WristMenu] No menu template for the " + (left ? "left" : "right") + " hand");
                return null;
            }
            menu = Instantiate(template).GetComponent<WristMenu>();
            if (menu is null)
            {
                Log.Warning("[WristMenu] The menu template carries no WristMenu");
                return null;
            }
        }
        // The owner fills the menu before it is hidden, so each menu leaves here hidden, whatever
        // the callback did to its visibility.
        OnWristMenuCreated?.Invoke(menu!);
        menu!.Hide();
        return menu;
    }

    /// <summary>
    /// Leaves _leftWristMenu and _rightWristMenu untouched; the callers in this class set them to
    /// null themselves.
    /// </summary>
    public void DestroyWristMenu(WristMenu menu)
    {
        OnWristMenuDestroyed?.Invoke(menu);
        Destroy(menu.SceneObject);
    }

    // ---- per frame ----

    protected override void Update()
    {
        if ((_leftHandTransform is null && _rightHandTransform is null) || _lockedHidden) return;
        if (Application.IsEditor && !EditorFrame()) return;

        // With the default 180 to 270 for the left hand, the right range is 90 to 180 in the
        // Horizontal layout and 385 to 475 in the Vertical one, which InRange reads as 25 to 115.
        float rightMin = _mirrorLayout == Mirror.Vertical ? MinAngle + 205f : MinAngle - 90f;
        float rightMax = _mirrorLayout == Mirror.Vertical ? MaxAngle + 205f : MaxAngle - 90f;
        var hands = Hands;
        bool leftBlocked = hands?.IsBlocked(XRDeviceType.ControllerLeft) == true;
        bool rightBlocked = hands?.IsBlocked(XRDeviceType.ControllerRight) == true;
        TestAndShowOrHideMenu(leftBlocked, _leftHandTransform, LeftWristMenu, RightWristMenu, MinAngle, MaxAngle);
        TestAndShowOrHideMenu(rightBlocked, _rightHandTransform, RightWristMenu, LeftWristMenu, rightMin, rightMax);
    }

    /// <summary>The desk key that forces the menu open; false when the frame ends here.</summary>
    private bool EditorFrame()
    {
        if (Input.GetKeyDown(_editorMenuKey)) ToggleForcedOpen();
        var menu = EditorMenu;
        // A menu without a parent is one the key has detached; ending the frame here keeps the
        // roll test from acting on it.
        return menu is not null && menu.Transform.Parent is not null;
    }

    private void ToggleForcedOpen()
    {
        var menu = EditorMenu;
        if (menu is null) return;
        _forcedOpen = !_forcedOpen;
        if (_forcedOpen)
        {
            WristMenu.SetDefaultGroupActive();
            menu.Show();
            menu.Transform.SetParent(null, true);
            if (_useCameraRotationForEditorWristMenu && _xrDeviceManager?.CameraRigHead is { } head)
            {
                var e = head.EulerAngles;
                menu.Transform.EulerAngles = new Vector3(e.X, e.Y, e.Z - 90f);
            }
            // Multiplied on opening and divided on closing, so the factor must be non-zero and
            // stay the same in between for the scale to return.
            menu.Transform.LocalScale *= _enlargeWristMenuInEditorByFactor;
        }
        else
        {
            menu.Transform.LocalScale /= _enlargeWristMenuInEditorByFactor;
            menu.Hide();
            if (_editorController) SetController(_editorController!, XRDeviceType.ControllerRight);
        }
    }

    public void TestAndShowOrHideMenu(bool blocked, Transform? hand, WristMenu? menu, WristMenu? otherMenu, float min, float max)
    {
        if (menu is null) return;
        // A block outranks everything, the forced-open flag included, and is handled even when the
        // hand is unknown.
        if (blocked)
        {
            menu.Hide();
            return;
        }
        if (hand is null) return;
        bool inside = InRange(Roll(hand), min, max);
        // A menu that is already open and still inside its range matches neither branch and is
        // left as it is.
        if (_forcedOpen || (inside && !menu.IsActive))
        {
            if (_multipleWristMenusCanBeActived || otherMenu is null || !otherMenu.IsActive) menu.Show();
        }
        else if (!inside && menu.IsActive)
        {
            menu.Hide();
        }
    }

    /// <summary>
    /// Whether a roll lies strictly inside (min, max), both read round the circle: a range moved past
    /// 360 (the vertical mirror's right hand) is the same range one turn lower.
    /// </summary>
    public static bool InRange(float roll, float min, float max)
    {
        float width = max - min;
        if (width <= 0f) return false;
        // Measures how far the roll is past min, going round the circle. For 385 to 475 and a roll
        // of 30, -355 becomes 5, which is inside the width of 90; a roll of 25 gives 0 and one of
        // 115 gives 90, both outside.
        float d = (roll - min) % 360f;
        if (d < 0f) d += 360f;
        return width >= 360f ? d > 0f : d > 0f && d < width;
    }

    /// <summary>The hand's world roll in degrees, from 0 up to 360, to a thousandth (the rotation's read-back noise).</summary>
    public static float Roll(Transform hand)
    {
        // The remainder comes after the rounding because 359.9996 rounds to 360 and must read as
        // 0.
        float z = MathF.Round(hand.EulerAngles.Z, 3) % 360f;
        return z < 0f ? z + 360f : z;
    }
}
