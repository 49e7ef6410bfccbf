using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.UI;

/// <summary>
/// Shows extra objects while a button is hovered. On iPhone and iPad, where nothing hovers, a first tap
/// stands in for the hover and a second tap clicks; one element of the application is focused at a time.
/// </summary>
public class OnHoverElement : Component, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler, ISelectHandler
{
    [SerializeField] internal SceneObject? _onHoverObject;
    [SerializeField] internal SceneObject? _hideObject;
    [SerializeField] internal List<SceneObject> _onHoverObjects = new();
    [SerializeField] internal bool _iosClickIsHover = true;
    public bool resize = true;
    [SerializeField] internal Button? _uiButton;

    private static OnHoverElement? _currentHoverFocus;
    private PlatformState? _platformState;
    private SceneObject? _tempOnHoverObject;
    private readonly List<SceneObject> _tempOnHoverObjects = new();
    private bool _uiButtonClicked;
    private bool _requestGrabFocus;
    private bool _callbackAdded;

    static OnHoverElement() => StaticResets.Register("UI.OnHoverElement", () =>
    {
        _currentHoverFocus = null;
        OnHoverElementSet = null;
    });

    /// <summary>Raised on every focus with the focused element (on iOS the one focused element).</summary>
    public static event Action<OnHoverElement?>? OnHoverElementSet;

    public event Action? OnFocusReleased;

    public static OnHoverElement? CurrentHoverFocus => _currentHoverFocus;

    private bool IsIOS => _platformState?.IsIOS.Value == true;

    // On iOS with taps not standing in for the hover, the element does nothing at all.
    private bool Off => IsIOS && !_iosClickIsHover;

    protected override void OnEnable()
    {
        _uiButton ??= GetComponent<Button>();
        _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
        if (Off) return;
        ReleaseFocus();
        if (!IsIOS) return;
        UpdateDisabledColor();
        if (!_callbackAdded && _uiButton is not null)
        {
            _uiButton.OnClick.AddListener(OnButtonClicked);
            _callbackAdded = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_callbackAdded) _uiButton?.OnClick.RemoveListener(OnButtonClicked);
        if (ReferenceEquals(_currentHoverFocus, this)) _currentHoverFocus = null;
    }

    /// <summary>Makes the button's disabled colour its normal one, so an unfocused button does not look off.</summary>
    public void UpdateDisabledColor()
    {
        if (Off || _uiButton is null) return;
        var colors = _uiButton.Colors;
        colors.DisabledColor = colors.NormalColor;
        _uiButton.Colors = colors;
    }

    public void GrabFocus()
    {
        if (Off) return;
        if (IsIOS)
        {
            if (_currentHoverFocus is { } other && !ReferenceEquals(other, this) && other) other.ReleaseFocus();
            _currentHoverFocus = this;
        }
        OnHoverElementSet?.Invoke(_currentHoverFocus);
        _onHoverObject?.SetActive(true);
        foreach (var o in _onHoverObjects) o?.SetActive(true);
        if (resize && _onHoverObject?.Transform is RectTransform hover && Transform is RectTransform own)
            hover.SizeDelta = own.Rect.Size;
        _hideObject?.SetActive(false);
    }

    public void ReleaseFocus()
    {
        if (Off) return;
        OnFocusReleased?.Invoke();
        if (IsIOS)
        {
            if (ReferenceEquals(_currentHoverFocus, this)) _currentHoverFocus = null;
            if (_uiButton is not null) _uiButton.Interactable = false;
        }
        HideHoverObjects();
    }

    private void HideHoverObjects()
    {
        _onHoverObject?.SetActive(false);
        foreach (var o in _onHoverObjects) o?.SetActive(false);
        _hideObject?.SetActive(true);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (Off) return;
        if (IsIOS) _requestGrabFocus = true;
        else GrabFocus();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (Off || IsIOS) return;
        if (_uiButton is null || _uiButton.Interactable) ReleaseFocus();
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (Off) return;
        if (IsIOS)
        {
            _requestGrabFocus = true;
            return;
        }
        if (_uiButton is null || _uiButton.Interactable)
        {
            ReleaseFocus();
            HideHoverObjects();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Off || !IsIOS) return;
        StartRoutine(AfterTap());
    }

    /// <summary>Two frames after a tap: a tap that clicked is forgotten; otherwise the button wakes and the element takes the focus.</summary>
    private IEnumerator AfterTap()
    {
        yield return null;
        yield return null;
        if (_uiButtonClicked)
        {
            _uiButtonClicked = false;
            yield break;
        }
        if (_uiButton is not null) _uiButton.Interactable = true;
        if (_requestGrabFocus)
        {
            GrabFocus();
            _requestGrabFocus = false;
        }
    }

    private void OnButtonClicked()
    {
        if (!IsIOS) return;
        _uiButtonClicked = true;
        ReleaseFocus();
    }

    public void DeactivateHoverElement()
    {
        if (Off || (_onHoverObject is null && _onHoverObjects.Count == 0)) return;
        ReleaseFocus();
        _tempOnHoverObject = _onHoverObject;
        _onHoverObject = null;
        _tempOnHoverObjects.Clear();
    }

    public void ActivateHoverElement()
    {
        if (Off) return;
        if (_tempOnHoverObject is not null) _onHoverObject = _tempOnHoverObject;
        // Only a stash with objects replaces the list: an empty one would wipe the element's own hover objects.
        if (_tempOnHoverObjects.Count > 0) _onHoverObjects = new List<SceneObject>(_tempOnHoverObjects);
    }
}
