using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Runtime;

namespace Talven.Xr.Interaction.Menu;

/// <summary>
/// On headsets: a small call button beside the selected item in place of the menu; pressing it slides the menu
/// out of the button to its place. A locked item's button unlocks it first.
/// </summary>
public class ActiveObjectMenuVRTrigger : Component
{
    // Set by the template.
    [SerializeField] internal ActiveObjectMenu? _menu;
    [SerializeField] internal SceneObject? _visuals;
    [SerializeField] internal Button? _callMenuButton;
    [SerializeField] internal Button? _unlockAndCallButton;
    [SerializeField] internal Transform? _menuLerpStart, _menuLerpEnd, _lerpPos;
    [SerializeField] internal float _lerpTime = 0.1f;

    private SceneObject? _activeObject;
    private ViewerRoot? _activeFrame;
    private bool _isLocked, _isProcedurePlaying, _isEnvironmentLocked, _insideLoadingBox;
    private Camera? _mainCamera;
    // One slide at a time: the trigger's or the menu's.
    private Routine? _slideRoutine;
    private TalvenUserState? _userState;
    private ObjectInteractionState? _objectInteractionState;
    private AnchorAlignmentState? _anchorAlignmentState;
    private readonly Action<bool> _onLockChanged;

    public ActiveObjectMenuVRTrigger() => _onLockChanged = OnLockChanged;

    public bool TriggerShown => _visuals is { ActiveSelf: true };

    protected override void Start()
    {
        _callMenuButton?.OnClick.AddListener(BtnCallMenu);
        _unlockAndCallButton?.OnClick.AddListener(BtnUnlockAndCallMenu);
        StartUp().Forget("[ObjectMenu]", "Setting up the object menu trigger");
    }

    private async Task StartUp()
    {
        _mainCamera = Camera.Main;
        try
        {
            var user = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            var interaction = await TalvenStateManager.GetSingletonAsync<ObjectInteractionState>(this);
            var alignment = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
            if (IsDestroyed) return;
            _userState = user;
            _objectInteractionState = interaction;
            _anchorAlignmentState = alignment;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        TalvenStateManager.Subscribe(this, () => SetTriggerBtnActive(false), _userState.ConnectionState);
        TalvenStateManager.Subscribe(this, OnActiveObjectChanged, _objectInteractionState.ActiveObject);
        TalvenStateManager.Subscribe(this, OnAlignmentChanged, _anchorAlignmentState.AlignmentState);
        SetTriggerBtnActive(false);
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_activeFrame is not null) _activeFrame.OnLockChanged -= _onLockChanged;
    }

    public void BtnCallMenu()
    {
        LerpMenu(true);
        _menu?.SetMenuActive(true);
        SetTriggerBtnActive(false);
    }

    public void BtnUnlockAndCallMenu()
    {
        _menu?.BtnUnlockViewer();
        BtnCallMenu();
    }

    public void CollapseMenu()
    {
        LerpMenu(false);
        _menu?.SetMenuActive(false);
        SetTriggerBtnActive(true);
    }

    /// <summary>After a teleport the trigger stands at its end place at once.</summary>
    public void AlignMenuAfterTeleport()
    {
        StopSlide();
        if (_visuals is not null && _menuLerpEnd is not null) _visuals.Transform.Position = _menuLerpEnd.Position;
    }

    private void OnActiveObjectChanged()
    {
        if (_activeFrame is not null) _activeFrame.OnLockChanged -= _onLockChanged;
        _activeObject = _objectInteractionState?.ActiveObject.Value;
        _activeFrame = _activeObject is { IsDestroyed: false } active
            ? active.GetComponent<ViewerRoot>() ?? active.GetComponentInParent<ViewerRoot>(true)
            : null;
        if (_activeFrame is { } frame)
        {
            _isLocked = frame.IsLocked;
            _isEnvironmentLocked = frame.IsEnvironmentLocked;
            _isProcedurePlaying = _isLocked && frame.MediaType == ContentType.Procedure;
            _insideLoadingBox = _userState?.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox;
            frame.OnLockChanged += _onLockChanged;
        }
        else if (_activeObject is not { IsDestroyed: false })
        {
            LerpMenu(false);
        }
        bool selected = _activeObject is { IsDestroyed: false };
        SetTriggerBtnActive(selected && !_isProcedurePlaying && !_isEnvironmentLocked && !_insideLoadingBox);
    }

    private void OnLockChanged(bool locked)
    {
        _isLocked = locked;
        if (locked) CollapseMenu();
        if (_activeFrame is { MediaType: ContentType.Procedure }) _visuals?.SetActive(!locked);
        _callMenuButton?.SceneObject.SetActive(!locked);
        _unlockAndCallButton?.SceneObject.SetActive(locked);
    }

    private void OnAlignmentChanged()
    {
        if (_anchorAlignmentState?.AlignmentState.Value != EAlignmentState.Aligning) return;
        SetTriggerBtnActive(false);
        _menu?.HideMenuFast();
    }

    /// <summary>Shows or hides the call button; it never shows while the space is being aligned.</summary>
    public void SetTriggerBtnActive(bool active)
    {
        if (_visuals is null) return;
        if (active && _anchorAlignmentState?.AlignmentState.Value == EAlignmentState.Aligning)
        {
            _visuals.SetActive(false);
            return;
        }
        _visuals.SetActive(active);
        if (active && _menuLerpStart is not null && _menuLerpEnd is not null)
        {
            StopSlide();
            _slideRoutine = StartRoutine(Slide(_visuals.Transform, _menuLerpStart.Position, _menuLerpEnd.Position));
        }
    }

    /// <summary>Out: the menu turns to face away from the camera and slides from the button to its place; back: to the button.</summary>
    public void LerpMenu(bool outward)
    {
        StopSlide();
        if (_menu is null || _visuals is null) return;
        var menu = _menu.Transform;
        var trigger = _visuals.Transform.Position;
        if (outward)
        {
            if (_lerpPos is null) return;
            var camera = _mainCamera ? _mainCamera!.Transform.Position : menu.Position;
            var along = trigger - camera;
            if (along.LengthSquared() > 1e-8f) menu.Rotation = Mathx.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
            _slideRoutine = StartRoutine(Slide(menu, trigger, _lerpPos.Position));
        }
        else
        {
            _slideRoutine = StartRoutine(Slide(menu, menu.Position, trigger));
        }
    }

    private IEnumerator Slide(Transform moved, Vector3 start, Vector3 end)
    {
        float elapsed = 0f;
        while (elapsed < _lerpTime)
        {
            moved.Position = Vector3.Lerp(start, end, Math.Clamp(elapsed / _lerpTime, 0f, 1f));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        moved.Position = end;
    }

    private void StopSlide()
    {
        if (_slideRoutine is null) return;
        StopRoutine(_slideRoutine);
        _slideRoutine = null;
    }
}
