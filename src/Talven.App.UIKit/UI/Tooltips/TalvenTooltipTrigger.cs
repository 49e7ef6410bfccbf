/*
 * Turns the pointer and touch events of one UI element into enter, exit and text updates for the
 * TooltipManager, which owns the show delay and the display. _currentPointerEventData ties the
 * methods together: entering sets it, leaving, disabling or a new touch clears it, and while it is
 * null no text is sent or shown. The full text is put together at each call from the main text and
 * a disable comment, so a changed permission or interactable state shows at the next enter or
 * update. The manager answers through OnOpenTooltipDisplay and OnCloseTooltipDisplay, which raise
 * the public events.
 */
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.XRCore;
using Talven.Foundation.Runtime;

namespace Talven.UI.Tooltips;

/// <summary>
/// A UI element's tooltip: its text, the comment added while the element cannot be used, and the
/// pointer's enter and exit, which it reports to the scene's tooltip manager.
/// </summary>
public class TalvenTooltipTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IUsesServices
{
    public const string NoPermissionComment = "\n<alpha=#80>(You do not have permission)</color>";
    public const string OfflineComment = "\n<alpha=#80>(Not available offline)</color>";

    [SerializeField] internal string _toolTip = "";
    [SerializeField] internal bool _useAlternateText = true;
    [SerializeField] internal string? _alternateText;
    [SerializeField] internal string? _disableComment;
    [SerializeField] public bool DisableTimeOut;
    [SerializeField] public Vector2 Pivot = Vector2.One;
    [SerializeField] public bool WordWrap = true;
    [SerializeField] public TextAnchor TextAlignment = TextAnchor.MiddleCenter;
    [SerializeField] public bool OverrideDefaultFontSize;
    [SerializeField] public float FontSize = 30f;
    [SerializeField] public bool UseRectRotation;
    [SerializeField] public bool TriggerImmediately;
    [SerializeField] internal float _iOSWaitBeforeTriggeringToolTip = 2.5f;

    private bool _offline;
    private string? _explicitDisableText;
    private RectTransform? _myRectT;
    private WristButton? _wristButton;
    private PointerEventData? _currentPointerEventData;

    /// <summary>The root's services: the tooltip manager this trigger reports to.</summary>
    public IServices? Services { get; set; }

    private TooltipManager? Manager => Services?.Get<TooltipManager>();
    private Selectable? _selectable;
    private PermissionInteractable? _permissionInteractable;
    private Routine? _iOSTriggerTooltipRoutine;
    private Dropdown? _dropdown;
    private TalvenUserState? _userState;

    public event Action? OnTooltipHidden;
    public event Action? OnTooltipShown;

    /// <summary>The text the tooltip shows (the scene's, or the last set).</summary>
    public string Text => _toolTip;

    public bool Offline => _offline;

    protected override void Awake()
    {
        _myRectT = Transform as RectTransform;
        // Without a RectTransform there is no rectangle to place a tooltip beside, so the
        // component turns itself off and leaves its other references unset.
        if (_myRectT is null)
        {
            Enabled = false;
            return;
        }
        _selectable = GetComponentInChildren<Selectable>(true);
        // The search starts at the selectable, so an element without one gets no permission
        // comment.
        if (_selectable is not null) _permissionInteractable = _selectable.GetComponentInParent<PermissionInteractable>(true);
        _dropdown = GetComponent<Dropdown>();
        _wristButton = GetComponentInParent<WristButton>(true);
        if (_wristButton is not null) _wristButton.OnSetAlternateText += OnSetAlternateText;
        FindUserState().Forget("[Tooltip]", "Finding the user state");
    }

    private async Task FindUserState()
    {
        try
        {
            var user = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            // The object may have been destroyed during the await, and its fields must then be
            // left alone. _offline is copied once; until that happens a missing permission gives
            // NoPermissionComment.
            if (IsDestroyed) return;
            _userState = user;
            _offline = user.OfflineMode.Value;
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void OnDisable()
    {
        // A DelayedShow still waiting finds no pointer and ends without showing. DisableTrigger
        // then drops all pointers of this trigger at once, so no exit event is needed.
        _currentPointerEventData = null;
        Manager?.DisableTrigger(this);
    }

    protected override void OnDestroy()
    {
        if (_wristButton) _wristButton!.OnSetAlternateText -= OnSetAlternateText;
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    public void SetTooltip(string text)
    {
        _toolTip = text ?? "";
        UpdateTooltip();
    }

    public string GetTooltip() => _toolTip;

    public void SetDisableText(string? text)
    {
        // Kept while nothing hovers too. It replaces _disableComment when the selectable is not
        // interactable; null or empty brings _disableComment back.
        _explicitDisableText = text;
        UpdateTooltip();
    }

    /// <summary>Changes an open tooltip at once.</summary>
    public void UpdateTooltip()
    {
        // With no pointer on the element nothing needs sending, because the next enter builds the
        // text afresh.
        if (!IsActiveAndEnabled || _currentPointerEventData is null) return;
        Manager?.UpdateDisplay(this, _currentPointerEventData.PointerId, GetFullText());
    }

    public void OnSetAlternateText(string? text)
    {
        if (!_useAlternateText) return;
        _alternateText = text;
        UpdateTooltip();
    }

    /// <summary>
    /// A non-empty alternate text hides the main one, so SetTooltip changes nothing visible until
    /// the alternate is set to null or empty.
    /// </summary>
    public string GetMainText() => string.IsNullOrEmpty(_alternateText) ? _toolTip : _alternateText;

    public string GetFullText() => GetMainText() + GetDisableComment();

    public string GetDisableComment()
    {
        // Permission is tested first, so its comment wins over the disable texts, even while the
        // selectable is interactable.
        if (_permissionInteractable is not null && !_permissionInteractable.HasPermission)
            return _offline ? OfflineComment : NoPermissionComment;
        if (_selectable is null || _selectable.Interactable) return "";
        string comment = !string.IsNullOrEmpty(_explicitDisableText) ? _explicitDisableText
            : !string.IsNullOrEmpty(_disableComment) ? _disableComment : "";
        // The comment goes on its own line: "Save" with "Busy" gives "Save\nBusy". A comment that
        // already starts with a line break gets no second one, and an empty one adds nothing.
        return comment.Length > 0 && comment[0] != '\n' ? "\n" + comment : comment;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        // The newest pointer replaces an earlier one here, while the manager keeps both until each
        // has left.
        _currentPointerEventData = eventData;
        if (TryShowToolTip()) eventData.Use();
    }

    /// <summary>The pointer that leaves is the one let go, also when another entered after it.</summary>
    public void OnPointerExit(PointerEventData eventData)
    {
        // If pointer 1 enters and then pointer 2, the exit of 1 is passed on with its own id and 2
        // stays current, so the tooltip remains open.
        if (_currentPointerEventData is not null && _currentPointerEventData.PointerId != eventData.PointerId)
        {
            Manager?.ExitTipRect(this, eventData.PointerId);
            return;
        }
        // Hiding comes before clearing, because TryHideToolTip reads the pointer id from the
        // stored event.
        TryHideToolTip();
        _currentPointerEventData = null;
    }

    public bool TryShowToolTip()
    {
        // An expanded dropdown shows no tooltip over its own list. False also leaves the enter
        // event unused.
        if (!IsActiveAndEnabled || _currentPointerEventData is null || (_dropdown is not null && _dropdown.IsExpanded)) return false;
        Manager?.EnterTipRect(this, _currentPointerEventData.PointerId, _myRectT, GetFullText());
        return true;
    }

    public void TryHideToolTip()
    {
        if (_currentPointerEventData is null) return;
        // Stops a pending delayed show, which could otherwise open the tooltip after the pointer
        // has gone.
        StopRoutine(_iOSTriggerTooltipRoutine);
        _iOSTriggerTooltipRoutine = null;
        Manager?.ExitTipRect(this, _currentPointerEventData.PointerId);
    }

    public void OnOpenTooltipDisplay() => OnTooltipShown?.Invoke();

    public void OnCloseTooltipDisplay() => OnTooltipHidden?.Invoke();

    // ---- touch screens ----

    public void DelayedShowToolTip()
    {
        // A wait of zero or less turns the delayed show off. Otherwise a new call restarts the
        // wait, so one routine at most is pending.
        if (_iOSWaitBeforeTriggeringToolTip <= 0f) return;
        StopRoutine(_iOSTriggerTooltipRoutine);
        _iOSTriggerTooltipRoutine = StartRoutine(DelayedShow());
    }

    private IEnumerator DelayedShow()
    {
        yield return new WaitForSeconds(_iOSWaitBeforeTriggeringToolTip);
        _iOSTriggerTooltipRoutine = null;
        // The finger may have been lifted or the pointer cleared during the wait, so both are
        // checked again before entering.
        if (Input.TouchCount == 0 || _currentPointerEventData is null) yield break;
        var phase = Input.GetTouch(0).Phase;
        if (phase is TouchPhase.Ended or TouchPhase.Canceled) yield break;
        Manager?.EnterTipRect(this, _currentPointerEventData.PointerId, _myRectT, GetFullText());
    }

    /// <summary>A touch poll: a touch that begins inside the element counts as pointer 0 entering it.</summary>
    public void UpdateIosTouch()
    {
        if (Input.TouchCount == 0)
        {
            // When no finger is left, the touch counts as an exit. With a wait of zero or less the
            // pointer is kept until the next touch begins.
            if (_currentPointerEventData is not null && _iOSWaitBeforeTriggeringToolTip > 0f)
            {
                TryHideToolTip();
                _currentPointerEventData = null;
            }
            return;
        }
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began || _myRectT is null) return;
        // The former pointer is let go before the hit test, so a touch that begins outside the
        // element closes the tooltip too.
        if (_currentPointerEventData is not null)
        {
            TryHideToolTip();
            _currentPointerEventData = null;
        }
        var canvas = GetComponentInParent<Canvas>();
        // An overlay canvas is drawn straight in screen space, so the hit test gets no camera;
        // other canvases need theirs to project the point.
        var camera = canvas is null || canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        if (!RectTransformUtility.RectangleContainsScreenPoint(_myRectT, touch.Position, camera)) return;
        OnPointerEnter(new PointerEventData(EventSystem.Current) { PointerId = 0, Position = touch.Position });
    }
}
