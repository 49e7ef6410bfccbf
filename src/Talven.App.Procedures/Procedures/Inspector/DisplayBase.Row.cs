using System.Numerics;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Engine.UI;
using Talven.UI.DUZ;
using DuzColor = Talven.UI.DUZ.StylableComponent.DuzColor;
using Talven.UI.Tooltips;

namespace Talven.Procedures.Inspector;

public partial class DisplayBase
{
    public const DuzColor _expandedBackgroundColorBright = DuzColor.White;
    public const DuzColor _expandedBackgroundColorDark = DuzColor.Silver;
    public const double DOUBLE_CLICK_INTERVAL = 0.5;
    public const string highlightColor = "=#ffff00ff padding=\"0,0,5,5\"";

    private readonly List<InputField> _inputFields = new();
    internal TypeInstanceTracker? _tracker;
    internal DisplayBase? _parent;
    internal bool _nullable;
    internal JsonWindow? _procedureWindow;
    internal JsonWindowFrame? _windowFrame;
    internal ProcedureViewer? _viewer;
    internal ProcedurePlayer? _player;
    private bool _initDone;
    private bool _callbacksSetup;
    private RectTransform? _rect;
    private bool _hovered;
    private DuzColor _nestedColor = DuzColor.White;

    public TypeInstanceTracker? Tracker => _tracker;

    /// <summary>Line rows shown in their parent's place while it is collapsed.</summary>
    public virtual bool PresentWhenCollapsed => false;

    public virtual Label? SearchHighlightLabel => _label;

    public bool IsSelected => _tracker is not null && _tracker.IsSelected();

    public void Init()
    {
        if (_initDone) return;
        _initDone = true;
        DoInit();
    }

    /// <summary>Collects the row's input fields once, for keyboard navigation.</summary>
    protected virtual void DoInit()
    {
        _viewer = ProcedureViewer.InUse;
        _player = _viewer?.procedurePlayer;
        _inputFields.Clear();
        _inputFields.AddRange(SceneObject.GetComponentsInChildren<InputField>(true));
        SubscribeToHandles();
    }

    // The handles under the row pass their pointer events to the row, each kind only when the template allows it.
    private void SubscribeToHandles()
    {
        if (_draggable)
        {
            foreach (var handle in SceneObject.GetComponentsInChildren<DisplayDragHandle>(true))
            {
                handle.OnBeginDragEvent += OnBeginDrag;
                handle.OnDragEvent += OnDrag;
                handle.OnEndDragEvent += OnEndDrag;
            }
        }
        if (_selectable)
            foreach (var handle in SceneObject.GetComponentsInChildren<DisplaySelectHandle>(true)) handle.OnSelectEvent += OnSelect;
        if (_hoverable)
        {
            foreach (var handle in SceneObject.GetComponentsInChildren<DisplayHoverHandle>(true))
            {
                handle.OnHoverEnterEvent += OnHoverEnter;
                handle.OnHoverExitEvent += OnHoverExit;
            }
        }
        if (_clickable)
            foreach (var handle in SceneObject.GetComponentsInChildren<DisplayClickHandle>(true)) handle.OnClickEvent += OnClick;
        _dropZones.Clear();
        _dropZones.AddRange(SceneObject.GetComponentsInChildren<ChildDragRecipient>(true));
    }

    private readonly List<ChildDragRecipient> _dropZones = new();

    /// <summary>The drop zone of this row under the drag point that takes the dragged node, or none.</summary>
    public virtual IDragRecipient? TestChildDragTarget(TypeInstanceTracker dragged, System.Numerics.Vector3 point)
    {
        foreach (var zone in _dropZones)
            if (zone.Hit(point) && zone.GetDragRecipient(dragged) is { } recipient) return recipient;
        return null;
    }

    /// <summary>Binds the row to a node: label, tooltip, toggles, delete button and look.</summary>
    public virtual void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned)
    {
        Init();
        if (!ReferenceEquals(_tracker, tracker)) _tracker?.ClearValidationState();
        RemoveFromExternalReferences();
        _windowFrame = frame;
        _procedureWindow = frame.Window;
        _parent = parentRow;
        _nullable = nullable;
        SetTracker(tracker);
        foreach (var zone in _dropZones) zone.SetTarget(tracker);
        if (_label is not null) _label.Text = ListPrefix(tracker) + label;
        SetupTooltip(tracker);
        if (_icon is not null)
        {
            var sprite = tracker.TypeInfo?.IconSprite;
            _icon.Sprite = sprite;
            _icon.SceneObject.SetActive(sprite is not null);
        }
        if (_deleteButton is not null)
            _deleteButton.SceneObject.SetActive(!tracker.HideDeleteButton && (tracker.FuncHolder is not null || (!IsSimple && tracker.Value is not null)));
        if (!_callbacksSetup)
        {
            _callbacksSetup = true;
            SetupCallbacks();
        }
        RefreshToggleState();
        SetupExternalReferences();
        QuickUpdate();
    }

    public virtual void SetTracker(TypeInstanceTracker tracker) => _tracker = tracker;

    /// <summary>After an edit that could not be read: the stored value is read again and the window laid out anew.</summary>
    protected void RereadAfterFailedEdit()
    {
        _tracker?.InvalidateValue();
        _procedureWindow?.RequestLayout(JsonWindow.LayoutLevel.Structure);
    }

    public virtual void SetupTooltip(TypeInstanceTracker tracker)
    {
        if (_label?.SceneObject.GetComponent<TalvenTooltipTrigger>() is not { } trigger) return;
        var attributes = tracker.CustomAttributes;
        trigger.Enabled = attributes.HasTooltip;
        if (attributes.HasTooltip) trigger.SetTooltip(attributes.TooltipText ?? "");
    }

    /// <summary>The list index shown before the label, when the template asks for one.</summary>
    public string ListPrefix(TypeInstanceTracker tracker)
    {
        if (!_indexPrefix || tracker.FuncHolder is null) return "";
        int index = _flattenedIndex ? GetFlattenedIndex(tracker) : tracker.FuncHolder._i;
        return (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ". ";
    }

    /// <summary>The element's position counted across all lists of the same template in the tree.</summary>
    public int GetFlattenedIndex(TypeInstanceTracker tracker)
    {
        var root = tracker;
        while (root.Parent is not null) root = root.Parent;
        int index = 0;
        int found = -1;
        root.DoRecursive(node =>
        {
            if (found >= 0 || node.FuncHolder is null || !ReferenceEquals(node.Template, tracker.Template)) return;
            if (ReferenceEquals(node, tracker)) found = index;
            index++;
        }, null);
        return Math.Max(found, 0);
    }

    public virtual void QuickUpdate()
    {
        UpdateBackground();
        UpdateSelectionBackground(false);
        UpdateSearchMatchState();
        UpdateHighlightState();
        UpdateSignalChangeState();
        UpdateValidationState();
    }

    /// <summary>Attaches the row's own controls once, when it is first bound; they act on whatever node it shows then.</summary>
    public virtual void SetupCallbacks()
    {
        _nullToggle?.OnValueChanged.AddListener(OnNullToggleChanged);
        _expandToggle?.OnValueChanged.AddListener(OnExpandToggleChanged);
        _deleteButton?.OnClick.AddListener(OnDeleteClicked);
        foreach (var field in _inputFields)
        {
            var input = field;
            input.OnSelected.AddListener(_ => OnInputFieldSelected(input));
        }
        _escapeManager = _procedureWindow?.Manager;
        if (_escapeManager is not null) _escapeManager.EscapeKeyPressed += OnEscapeKeyPressed;
    }

    private JsonEditorManager? _escapeManager;

    public virtual void RemoveFromExternalReferences()
    {
    }

    public virtual void SetupExternalReferences()
    {
    }

    public virtual void PreSetUnused()
    {
    }

    public virtual void UpdateBackground()
    {
        // Restyling a panel is not free: only a changed colour is applied.
        if (_collapsedBackgroundPanel is { } panel && panel.PanelColor != GetCompositeColor()) panel.PanelColor = GetCompositeColor();
    }

    public DuzColor GetCompositeColor()
    {
        var tracker = _tracker;
        if (tracker is not null && (tracker.IsInspectorSelected || (_procedureWindow is { ForceInspectorSelectDisplay: true } && tracker.IsSelected())))
            return DuzColor.SubtleSelect;
        return _nestedColor;
    }

    public void SetupBackgroundStyle(int nestedLevel)
    {
        _nestedColor = GetNestedColor(nestedLevel);
        UpdateBackground();
    }

    public DuzColor GetNestedColor(int nestedLevel) =>
        ((nestedLevel + _nestedLevelOffset) & 1) == 1 ? _expandedBackgroundColorDark : _expandedBackgroundColorBright;

    public void UpdateSelectionBackground(bool hovered)
    {
        _hovered = hovered;
        if (_selectedBackground is null) return;
        var tracker = _tracker;
        bool strong = tracker is not null && (tracker.IsAnySelected() || tracker.IsInspectorSelected);
        _selectedBackground.SceneObject.SetActive(strong || _hovered);
        if (strong || _hovered) _selectedBackground.Color = strong ? DuzColor.Blue : DuzColor.LightGray;
    }

    private string[]? _highlightedWords;

    public virtual void UpdateSearchMatchState()
    {
        if (SearchFiltered && _searchHitIndicator is not null)
        {
            _searchHitIndicator.SetActive(false);
            UpdateFixedWidthElementsVisibility();
        }
        if (_tracker is null || _tracker.CustomAttributes.NotSearchable) return;
        var words = _procedureWindow?.SearchHandler?.SearchWords;
        if (words is { Length: > 0 } && _tracker.IsASearchMatch())
        {
            // Marked once per search term; a later pass with the same words leaves the marks as they are.
            if (ReferenceEquals(words, _highlightedWords)) return;
            HighlightHitsInSearchFields(words);
            _highlightedWords = words;
        }
        else if (_highlightedWords is not null)
        {
            ClearHighlights();
            _highlightedWords = null;
        }
    }

    /// <summary>The inputs marked with the label on a search hit; rows that show their value in inputs name them.</summary>
    public virtual IReadOnlyList<InputField?>? SearchHighlightInputs => null;

    public virtual void HighlightHitsInSearchFields(string[] searchWords)
    {
        DoHighlightWords(SearchHighlightLabel, searchWords);
        if (SearchHighlightInputs is { } inputs)
            foreach (var input in inputs) DoHighlightWords(input, searchWords);
    }

    public virtual void ClearHighlights()
    {
        ClearHighlightWords(SearchHighlightLabel);
        if (SearchHighlightInputs is { } inputs)
            foreach (var input in inputs) ClearHighlightWords(input);
    }

    public static void DoHighlightWords(Label? text, string[] searchWords) =>
        SearchUtility.HighlightWordsInTextComponent(text, searchWords, highlightColor, null);

    public static void DoHighlightWords(InputField? input, string[] searchWords) =>
        SearchUtility.HighlightWordsInInput(input, searchWords, highlightColor);

    public static void ClearHighlightWords(Label? text) => SearchUtility.ClearTextComponentOfHighlight(text);

    public static void ClearHighlightWords(InputField? input) => SearchUtility.ClearInputFieldOfHighlight(input);

    /// <summary>The text the search matches for this row's node: its label.</summary>
    public virtual void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        if (!string.IsNullOrEmpty(tracker.DisplayName)) into.Append(tracker.DisplayName);
    }

    /// <summary>
    /// Whether a node may keep the search text this row builds until its value, name or display changes. A row whose
    /// text reads what the node is never told about (a language's texts, the scene's objects) builds it for every term.
    /// </summary>
    public virtual bool KeepsSearchText => true;

    /// <summary>Whether a kept search text of this row holds only while <see cref="GetSearchTextStamp"/> stays the same.</summary>
    public virtual bool StampsSearchText => false;

    /// <summary>
    /// For a row that stamps its texts: a reference that changes whenever its kept search text must be built again for
    /// a reason of its own (the name of a shown scene object, say); compared by reference.
    /// </summary>
    public virtual object? GetSearchTextStamp(TypeInstanceTracker tracker) => null;

    private Tween? _highlightTween;
    private Tween? _signalTween;

    /// <summary>The running fades, for the highlight and the change signal.</summary>
    internal Tween? HighlightTween => _highlightTween;

    internal Tween? SignalTween => _signalTween;

    public virtual void UpdateHighlightState()
    {
        if (_tracker is not { ShouldHighlight: true } tracker || _highlightedBackground is null) return;
        tracker.ShouldHighlight = false;
        _highlightTween?.Kill();
        _highlightTween = null;
        if (!SceneObject.ActiveInHierarchy)
        {
            _highlightedBackground.SceneObject.SetActive(false);
            return;
        }
        _highlightTween = StartFade(_highlightedBackground, 1f, 0f);
        if (!Enabled) _highlightTween.Complete();
    }

    public virtual void UpdateSignalChangeState()
    {
        if (_tracker is not { ShouldSignalChange: true } tracker || _changeSignalBackground is null) return;
        tracker.ShouldSignalChange = false;
        _signalTween?.Kill();
        // A changed row shows its band inset, unless the image hangs from its top edge.
        float inset = _changeSignalBackground.Transform is RectTransform { Pivot.Y: < 1f } ? 12f : 0f;
        _signalTween = StartFade(_changeSignalBackground, 2f, inset);
        if (!Enabled)
        {
            _signalTween.Kill();
            _signalTween = null;
        }
    }

    // The background shows at full strength and fades out over the given seconds, then hides.
    private static Tween StartFade(Image background, float seconds, float inset)
    {
        var color = background.Color;
        color.A = 1f;
        background.Color = color;
        background.SceneObject.SetActive(true);
        if (background.Transform is RectTransform rect) SetInset(rect, inset);
        var clear = color;
        clear.A = 0f;
        return Tweens.To(() => background.Color, c => background.Color = c, clear, seconds)
            .SetEase(Ease.OutQuad)
            .SetTarget(background)
            .OnComplete(() =>
            {
                if (background.Transform is RectTransform r) SetInset(r, 0f);
                background.SceneObject.SetActive(false);
            });
    }

    internal static void SetInset(RectTransform rect, float inset)
    {
        rect.OffsetMin = new Vector2(inset, rect.OffsetMin.Y);
        rect.OffsetMax = new Vector2(-inset, rect.OffsetMax.Y);
    }

    public void UpdateFixedWidthElementsVisibility()
    {
        var holder = _trailingFixedWidthElementsParent;
        if (holder is null) return;
        bool any = false;
        foreach (var child in holder.Transform.Children)
            if (child.SceneObject.ActiveSelf) { any = true; break; }
        holder.SetActive(any);
    }

    public virtual void RefreshToggleState()
    {
        var tracker = _tracker;
        if (tracker is null) return;
        bool nullWanted = _nullToggle is not null && !tracker.HideNullOption
            && (tracker.Value is null || (_nullable && tracker.Parent?.CustomAttributes.DiscourageNullInChildren != true));
        bool expandUsable = _expandToggle is not null && tracker.Value is not null;
        if (nullWanted && !expandUsable)
        {
            _nullToggle!.SceneObject.SetActive(true);
            _nullToggle.SetIsOnWithoutNotify(tracker.Value is not null);
        }
        else
        {
            _nullToggle?.SceneObject.SetActive(false);
        }
        bool noChildren = tracker.NestedTrackers is not { Count: > 0 };
        if (HideExpandIfEmpty && expandUsable && noChildren) tracker.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        if (_expandToggle is not null)
        {
            bool hide = !expandUsable || AlwaysExpanded || (HideExpandIfEmpty && noChildren);
            _expandToggle.SceneObject.SetActive(!hide);
            if (!hide) _expandToggle.SetIsOnWithoutNotify(tracker.IsExpanded);
        }
        _expandedVersion?.SetActive(tracker.IsExpanded);
        _collapsedVersion?.SetActive(!tracker.IsExpanded);
        if (tracker.HideDeleteButton) _deleteButton?.SceneObject.SetActive(false);
        UpdateValidationState();
        UpdateFixedWidthElementsVisibility();
    }

    public virtual void UpdateValidationState()
    {
        if (_errorIndicator is null || _tracker is null) return;
        if (_tracker.IsExpanded && !_showErrorWhileExpanded)
        {
            _errorIndicator.SceneObject.SetActive(false);
            return;
        }
        var (level, message) = _tracker.GetValidationErrorState().GetCombinedLevelAndMessage();
        _errorIndicator.SceneObject.SetActive(level != ValidationErrorLevel.None);
        _errorIndicator.SceneObject.GetComponent<TalvenTooltipTrigger>()?.SetTooltip(message ?? "");
        UpdateFixedWidthElementsVisibility();
        var sheet = StylesheetManager.GetStylesheet();
        if (sheet is not null && level != ValidationErrorLevel.None)
            _errorIndicator.Color = level == ValidationErrorLevel.Error ? sheet.ErrorColor : sheet.WarningColor;
    }

    /// <summary>Chains the row's input fields after the last one for keyboard navigation; returns the new last.</summary>
    public virtual Selectable? ChainSelectables(Selectable? last)
    {
        foreach (var field in _inputFields) last = ChainOneSelectable(last, field);
        return last;
    }

    public static Selectable? ChainOneSelectable(Selectable? last, Selectable? next)
    {
        if (next is null || !next.SceneObject.ActiveInHierarchy) return last;
        if (last is not null)
        {
            var nav = last.Navigation;
            nav.Mode = Navigation.NavigationMode.Explicit;
            nav.SelectOnDown = next;
            last.Navigation = nav;
        }
        var own = next.Navigation;
        own.Mode = Navigation.NavigationMode.Explicit;
        own.SelectOnUp = last;
        next.Navigation = own;
        return next;
    }

    // Leaving the screen: the fades end at once and input fields scroll back to their start.
    protected override void OnDisable()
    {
        _highlightTween?.Kill();
        _signalTween?.Kill();
        _highlightTween = _signalTween = null;
        foreach (var background in new[] { _highlightedBackground, _changeSignalBackground })
        {
            if (background is null) continue;
            if (background.Transform is RectTransform rect) SetInset(rect, 0f);
            background.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        _tracker?.ClearValidationState();
        if (_escapeManager is not null) _escapeManager.EscapeKeyPressed -= OnEscapeKeyPressed;
        ReleaseUIBlocker();
    }

    public RectTransform? EnsureRect() => _rect ??= Transform as RectTransform;

    public float GetTopPos() => EnsureRect()?.AnchoredPosition.Y ?? 0f;

    /// <summary>Stretches the row across its parent and places its top-left corner; the width is not used.</summary>
    public void SetPosition(float x, float y, float width, float height)
    {
        var rect = EnsureRect();
        if (rect is null) return;
        var position = new Vector2(x, y);
        var size = new Vector2(0f, height);
        // A row that stays in place is left alone, so its layout is not marked again every pass.
        if (rect.AnchoredPosition == position && rect.SizeDelta == size && rect.AnchorMin == new Vector2(0f, 1f)
            && rect.AnchorMax == Vector2.One && rect.Pivot == new Vector2(0f, 1f) && rect.LocalScale == Vector3.One) return;
        rect.SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, 1f), position, size);
        rect.LocalScale = Vector3.One;
    }

    public void SetHorizontalBackgroundMargin(float margin)
    {
        foreach (var version in new[] { _collapsedVersion, _expandedVersion })
            if (version?.Transform is RectTransform rect) SetInset(rect, margin);
    }

    /// <summary>Whether a world point lies on the row; the factor is 0 at its bottom edge and 1 at its top.</summary>
    public bool ContainsWorldSpacePoint(Vector3 point, out float heightFactor)
    {
        heightFactor = 0f;
        var rect = EnsureRect();
        if (rect is null) return false;
        var local = rect.InverseTransformPoint(point);
        var r = rect.Rect;
        if (r.Height > 0f) heightFactor = Math.Clamp((local.Y - r.Y) / r.Height, 0f, 1f);
        return local.X >= r.X && local.X < r.X + r.Width && local.Y >= r.Y && local.Y < r.Y + r.Height;
    }
}
