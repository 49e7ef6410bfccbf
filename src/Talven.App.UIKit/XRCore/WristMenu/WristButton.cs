/*
 * Wrist-menu buttons form a tree, and Initialize walks it from the root down, giving each button
 * its parent and its direct sub-buttons. Hover drives the rest: entering a button opens its
 * sub-menu and registers the button with its ancestors, and leaving it takes that entry out and
 * restarts their countdowns. Update closes a sub-menu once neither the button nor a descendant is
 * hovered and the countdown has run out. Show and Hide decide whether a button itself is visible,
 * while ShowChildren and HideChildren do the same for the level below it. Initialize has to run
 * first, because until then there are no sub-buttons to open.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;
using Talven.Foundation.Util;

namespace Talven.XRCore;

/// <summary>
/// A wrist-menu button. Its sub-buttons open while it or one of them is hovered and close a short
/// while after the last hover ended; in 3D mode it shows a parked tool instead of its icon and label.
/// </summary>
public class WristButton : Component
{
    [SerializeField] internal SceneObject? _content;
    [SerializeField] internal SceneObject? _3DContent;
    [SerializeField] internal Transform? _subCategroyRoot;
    [SerializeField] internal Button? _button;
    [SerializeField] internal SceneObject? _buttonContainer;
    [SerializeField] internal Image? _buttonIcon;
    [SerializeField] internal Label? _buttonText;
    [SerializeField] internal SceneObject? _overlay;
    [SerializeField] internal SceneObject? _childBackground;
    [SerializeField] internal Sprite? _alternateIcon;
    [SerializeField] internal bool _collapseMenuOnClick;
    [SerializeField] internal string? _alternateText = "";
    [SerializeField] internal float _hideTimeout = 0.25f;
    [SerializeField] internal bool _isDisabled;
    [SerializeField] internal bool _alwaysShowSubCategory;
    [SerializeField] internal bool _ignoreArrow;

    // Kept through a copy: a template's button that was shown when built stays meant to be shown.
    [SerializeField] internal bool _shouldShow;

    /// <summary>
    /// The keys are the hovered descendants at any depth, not just direct sub-buttons. While one is
    /// present, Update keeps this sub-menu open.
    /// </summary>
    private readonly Dictionary<WristButton, bool> _childHoverMap = new();
    private readonly List<WristButton> _subButtons = new();
    private WristButton? _parent;
    private PopoutArrow? _arrow;
    private Sprite? _originalIcon;
    private string _originalText = "";
    private bool _isHoveredOn;
    /// <summary>
    /// Seconds left before the sub-menu closes. It is set to _hideTimeout when a hover ends here or
    /// below, and runs down in Update while nothing is hovered.
    /// </summary>
    private float _hoverTimeout;
    private bool _3DMode;

    public event Action<bool>? OnChildrenVisibleStateChanged;

    /// <summary>Raised with the alternate text, or null when the button goes back to its own label.</summary>
    public event Action<string?>? OnSetAlternateText;

    public Button? Button => _button;

    public IReadOnlyList<WristButton> SubButtons => _subButtons;

    public bool isShowingChildren { get; private set; }

    public bool IsHoveredOn => _isHoveredOn;

    public WristButton? Parent => _parent;

    public bool IsDisabled
    {
        get => _isDisabled;
        set
        {
            // _shouldShow remembers what Show or Hide last asked for, so enabling a button that
            // was meant to stay hidden leaves its object inactive.
            SceneObject.SetActive(!value && _shouldShow);
            _isDisabled = value;
        }
    }

    protected override void Awake()
    {
        if (_buttonContainer) _buttonContainer!.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Disabling runs HideChildren, which switches the child background off even for an
        // always-open sub-menu, so enabling has to bring it back.
        if (_alwaysShowSubCategory && _subCategroyRoot && !_3DMode) ShowChildren();
    }

    protected override void OnDisable() => ForceClose();

    public void Initialize(bool isMainButton, WristButton? parent)
    {
        _parent = parent;
        _arrow = _ignoreArrow ? null : GetComponentInChildren<PopoutArrow>(true);
        if (_buttonContainer) _buttonContainer!.SetActive(false);

        var layout = GetComponentInChildren<DirectionalLayoutGroup>(true);
        if (layout is not null && _arrow is not null)
        {
            int direction = (int)layout.Direction;
            // The two direction enums are matched by number, and only 0 to 3 are passed on. A
            // value of 4, or a layout with no children, gives None.
            bool valid = layout.Transform.ChildCount > 0 && direction is >= 0 and <= 3;
            _arrow.Setup(valid ? (PopoutArrow.Direction)direction : PopoutArrow.Direction.None);
        }

        // The icon and label as they stand now are what SetUseAlternateIcon and
        // SetUseAlternateText go back to, so this has to run before either of them swaps anything.
        if (_buttonIcon) _originalIcon = _buttonIcon!.Sprite;
        _originalText = _buttonText ? _buttonText!.Text : "";

        _subButtons.Clear();
        if (_subCategroyRoot)
        {
            for (int i = 0; i < _subCategroyRoot!.ChildCount; i++)
            {
                // Direct children without a WristButton are skipped. The others set up their own
                // subtree before this button shows or hides itself.
                var sub = _subCategroyRoot.GetChild(i).SceneObject.GetComponent<WristButton>();
                if (sub is null) continue;
                _subButtons.Add(sub);
                sub.Initialize(false, this);
            }
        }

        // Set before Show below, which picks between the 3D content and the normal content by this
        // flag.
        if (_3DContent) _3DMode = true;

        if (isMainButton)
        {
            Show();
        }
        else
        {
            Hide();
            _button?.OnClick.AddListener(OnClicked);
        }
    }

    public void Show()
    {
        _shouldShow = true;
        // A disabled button just records the wish; the IsDisabled setter reads it later.
        if (_isDisabled) return;
        if (_3DMode)
        {
            if (_3DContent) _3DContent!.SetActive(true);
            if (_content) _content!.SetActive(false);
        }
        else
        {
            if (_content) _content!.SetActive(true);
            if (_alwaysShowSubCategory && _subCategroyRoot) ShowChildren();
        }
        _arrow?.Show();
    }

    public void Hide()
    {
        _shouldShow = false;
        // HideChildren can show the arrow again while _content is still active, so the arrow is
        // hidden as the last step.
        HideChildren();
        if (_3DContent) _3DContent!.SetActive(false);
        if (_content) _content!.SetActive(false);
        // HideChildren returns early for an always-open sub-menu, so its root is switched off as a
        // whole here.
        if (_alwaysShowSubCategory && _subCategroyRoot) _subCategroyRoot!.SceneObject.SetActive(false);
        _arrow?.Hide();
    }

    public void Set3DMode(bool on)
    {
        Log.Info("[WristButton] Set3DMode " + (on ? "True" : "False") + " " + SceneObject.Name);
        _3DMode = on;
        // A hidden button just keeps the new mode, and its next Show applies it.
        if (_shouldShow) Show();
    }

    public void SetButtonActive(bool on)
    {
        SceneObject.SetActive(on);
        // Ends the hover together with the button; an entry left in an ancestor's _childHoverMap
        // would hold that sub-menu open.
        if (!on) OnHoverExit();
    }

    public void SetOverlayState(bool state)
    {
        if (_overlay) _overlay!.SetActive(state);
    }

    public void ShowChildren()
    {
        if (_subButtons.Count == 0)
        {
            if (_childBackground) _childBackground!.SetActive(false);
            return;
        }
        if (_childBackground) _childBackground!.SetActive(true);
        if (!isShowingChildren)
        {
            foreach (var sub in _subButtons) sub.Show();
            isShowingChildren = true;
        }
        _arrow?.Hide();
        // Raised on every call that has sub-buttons, even when they were already open, so
        // listeners must cope with repeats.
        OnChildrenVisibleStateChanged?.Invoke(isShowingChildren);
    }

    public void HideChildren()
    {
        if (_childBackground) _childBackground!.SetActive(false);
        if (_subButtons.Count == 0 || _alwaysShowSubCategory) return;
        if (isShowingChildren)
        {
            // Hide closes each sub-button's own children as well, so the whole branch below goes.
            foreach (var sub in _subButtons) sub.Hide();
            isShowingChildren = false;
        }
        if (_button) _button!.Interactable = true;
        // The arrow returns only beside visible normal content, so not when the button is hidden
        // or shows its 3D content.
        if (_arrow is not null && _content && _content!.ActiveSelf) _arrow.Show();
        OnChildrenVisibleStateChanged?.Invoke(isShowingChildren);
    }

    public void OnHoverEnter()
    {
        _isHoveredOn = true;
        if (_buttonContainer) _buttonContainer!.SetActive(true);
        ShowChildren();
        _parent?.ChildHoverEnter(this);
        if (_3DMode || Transform.Parent is not { } siblings) return;
        // Siblings are found through the transform rather than through _parent, so buttons whose
        // _parent is null close one another too.
        for (int i = 0; i < siblings.ChildCount; i++)
        {
            var other = siblings.GetChild(i).SceneObject;
            if (ReferenceEquals(other, SceneObject) || !other.ActiveInHierarchy) continue;
            var button = other.GetComponent<WristButton>();
            if (button is not null) button.ForceClose();
        }
    }

    public void OnHoverExit()
    {
        _isHoveredOn = false;
        _hoverTimeout = _hideTimeout;
        if (_buttonContainer) _buttonContainer!.SetActive(false);
        _parent?.ChildHoverExit(this);
    }

    public void ChildHoverEnter(WristButton child)
    {
        // With A over B over C, hovering C calls this on B, and both B and A then hold C. TryAdd
        // makes a repeated enter harmless.
        for (var b = this; b is not null; b = b._parent)
            b._childHoverMap.TryAdd(child, true);
    }

    public void ChildHoverExit(WristButton child)
    {
        _childHoverMap.Remove(child);
        _parent?.ChildHoverExit(child);
        _hoverTimeout = _hideTimeout;
    }

    public void ForceClose()
    {
        // Each descendant's ForceClose removes it from this same map through ChildHoverExit, so
        // the loop runs over a copy of the keys.
        if (_childHoverMap.Count > 0)
            foreach (var descendant in _childHoverMap.Keys.ToArray()) descendant.ForceClose();
        OnHoverExit();
        HideChildren();
    }

    public void OnClicked()
    {
        if (_collapseMenuOnClick) _parent?.ForceClose();
    }

    public void SetUseAlternateIcon(bool use)
    {
        if (_alternateIcon is null)
        {
            Log.Warning("[WristButton] No alternative icon to use.");
            return;
        }
        if (_buttonIcon) _buttonIcon!.Sprite = use ? _alternateIcon : _originalIcon;
    }

    public void SetUseAlternateText(bool use)
    {
        if (string.IsNullOrWhiteSpace(_alternateText))
        {
            Log.Warning("[WristButton] No alternative text to use on " + SceneObject.Name);
            return;
        }
        OnSetAlternateText?.Invoke(use ? _alternateText : null);
        if (_buttonText) _buttonText!.Text = use ? _alternateText : _originalText;
    }

    protected override void Update()
    {
        if (!isShowingChildren || _subButtons.Count == 0 || _isHoveredOn || _childHoverMap.Count > 0) return;
        // The closing comes in a frame after the countdown has run out. With 0.25 and frames of
        // 0.1 seconds it goes 0.15, 0.05, -0.05, and the fourth frame closes.
        if (_hoverTimeout > 0f)
        {
            _hoverTimeout -= Time.DeltaTime;
            return;
        }
        if (_alwaysShowSubCategory && _subCategroyRoot && !_3DMode) return;
        HideChildren();
    }
}
