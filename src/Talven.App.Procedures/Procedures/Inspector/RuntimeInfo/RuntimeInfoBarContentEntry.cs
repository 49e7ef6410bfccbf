/*
 * Shows one scene object as a list row and highlights that object in the editor while the pointer
 * is over the row. Init binds the row and draws it once; after that LateUpdate compares two
 * remembered flags with the object and redraws through UpdateUiState only when one differs.
 * Pointer enter, pointer exit and destruction go through two static methods that share the
 * editor's HighlightedInfoEntry, so one row at a time holds the highlight. How an object is
 * highlighted depends on HasCollider, which UpdateUiState sets, and on the renderer that Init
 * looks up.
 */
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.UI.DUZ;

namespace Talven.Procedures.Inspector;

/// <summary>One row of the info bar's content list: a scene object of the running procedure with its kind, icons and state.</summary>
public class RuntimeInfoBarContentEntry : Component, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] internal RectTransform? _rectTransform;
    [SerializeField] internal StylableText? _stylableNameText;
    [SerializeField] internal Label? _nameText;
    [SerializeField] internal Toggle? _foldoutToggle;
    [SerializeField] internal SceneObject? _foldoutOn;
    [SerializeField] internal SceneObject? _foldoutOff;
    [SerializeField] internal SceneObject? _contentTypeModel;
    [SerializeField] internal SceneObject? _contentTypeVideo;
    [SerializeField] internal SceneObject? _contentTypeImage;
    [SerializeField] internal SceneObject? _animationIcon;
    [SerializeField] internal SceneObject? _videoIcon;
    [SerializeField] internal SceneObject? _colliderIcon;
    [SerializeField] internal SceneObject? _rendererEnabledIcon;
    [SerializeField] internal SceneObject? _rendererDisabledIcon;
    [SerializeField] internal SceneObject? _iconContainer;
    private Action<SceneObject, bool>? _onFoldoutToggled;
    private SceneObject? _trackedObject;
    private Renderer? _trackedObjectRenderer;
    private ProcedureEditor? _procedureEditor;
    /// <summary>
    /// Collected by Init from the icon container, so UpdateUiState can recolour the icons without
    /// searching the hierarchy on each redraw.
    /// </summary>
    private List<StylableImage> _allIcons = new();
    /// <summary>
    /// Active state at the last redraw; with the renderer flag below it is what LateUpdate compares
    /// against, and UpdateUiState is where both are brought up to date.
    /// </summary>
    private bool _wasObjectActive = true;
    private bool _wasRendererEnabled = true;

    // The one row whose object is highlighted; static as the highlight itself is one per editor.

    public bool HasAnimation { get; private set; }

    public bool HasVideo { get; private set; }

    public bool HasCollider { get; private set; }

    public RectTransform? RectTransform => _rectTransform;

    public SceneObject? TrackedObject => _trackedObject;

    /// <summary>
    /// Tests the reference and then the object's own truth value, as the row does for the tracked
    /// object, so a renderer that is set but no longer valid counts as none.
    /// </summary>
    public bool HasRenderer => _trackedObjectRenderer is not null && _trackedObjectRenderer;

    protected override void Awake() => _foldoutToggle?.OnValueChanged.AddListener(OnFoldoutChanged);

    /// <summary>
    /// Binds the row to its object. The fields and the renderer must be set before UpdateUiState
    /// runs, because it reads them to choose icons and colours.
    /// </summary>
    public void Init(SceneObject trackedObject, bool hasFoldout, bool isFoldedOut, Action<SceneObject, bool>? onFoldoutToggled, ProcedureEditor? procedureEditor)
    {
        (_trackedObject, _onFoldoutToggled, _procedureEditor) = (trackedObject, onFoldoutToggled, procedureEditor);
        if (_nameText is not null) _nameText.Text = trackedObject.Name;
        _trackedObjectRenderer = trackedObject.GetComponent<Renderer>();
        _allIcons = _iconContainer is null ? new List<StylableImage>() : _iconContainer.GetComponentsInChildren<StylableImage>(true);
        SetHasFoldout(hasFoldout);
        SceneObject.SetActive(true);
        // Set without notification so that filling the row does not call _onFoldoutToggled; the
        // open and closed graphics therefore have to be refreshed by hand.
        _foldoutToggle?.SetIsOnWithoutNotify(isFoldedOut);
        RefreshFoldout();
        UpdateUiState();
    }

    public void SetHasFoldout(bool hasFoldout) => _foldoutToggle?.SceneObject.SetActive(hasFoldout);

    private void UpdateUiState()
    {
        if (_trackedObject is null || !_trackedObject) return;
        // Without a content behaviour or configuration the type is null, which equals none of the
        // three kinds, so all three type markers are switched off.
        var type = _trackedObject.GetComponent<ContentBehaviour>()?.Configuration?.ContentType;
        _contentTypeModel?.SetActive(type == ContentType.Model);
        _contentTypeVideo?.SetActive(type == ContentType.Video);
        _contentTypeImage?.SetActive(type == ContentType.Image);
        HasAnimation = _trackedObject.GetComponent<AnimationReference>() is not null;
        // Looks at the first child only; the count is tested first so that GetChild(0) is not
        // asked of an object without children.
        HasVideo = _trackedObject.Transform.ChildCount > 0 && _trackedObject.Transform.GetChild(0).SceneObject.GetComponent<AbstractVideoController>() is not null;
        // Image content is reported as having no collider even when one is attached, which also
        // sends it to the highlighter branch in SetHighlightedEntry.
        HasCollider = type != ContentType.Image && _trackedObject.GetComponent<Collider>() is not null;
        _animationIcon?.SetActive(HasAnimation);
        _videoIcon?.SetActive(HasVideo);
        _colliderIcon?.SetActive(HasCollider);
        bool rendererEnabled = HasRenderer && _trackedObjectRenderer!.Enabled;
        // Without a renderer both icons are hidden; otherwise exactly one of the two conditions
        // holds.
        _rendererEnabledIcon?.SetActive(HasRenderer && rendererEnabled);
        _rendererDisabledIcon?.SetActive(HasRenderer && !rendererEnabled);
        _wasObjectActive = _trackedObject.ActiveInHierarchy;
        _wasRendererEnabled = rendererEnabled;
        var color = _wasObjectActive ? StylableComponent.DuzColor.Black : StylableComponent.DuzColor.LightGray;
        if (_stylableNameText is not null) _stylableNameText.TextColor = color;
        foreach (var icon in _allIcons) icon.Color = color;
    }

    protected override void LateUpdate()
    {
        // Once the tracked object is gone the row keeps its last look.
        if (_trackedObject is null || !_trackedObject) return;
        bool rendererEnabled = HasRenderer && _trackedObjectRenderer!.Enabled;
        if (_trackedObject.ActiveInHierarchy != _wasObjectActive || rendererEnabled != _wasRendererEnabled) UpdateUiState();
    }

    public void OnPointerEnter(PointerEventData eventData) => SetHighlightedEntry(this, _procedureEditor);

    public void OnPointerExit(PointerEventData eventData) => RemoveHighlightedEntry(this, _procedureEditor);

    /// <summary>
    /// A row destroyed under the pointer may get no exit call, so the highlight is released here
    /// too.
    /// </summary>
    protected override void OnDestroy() => RemoveHighlightedEntry(this, _procedureEditor);

    public static void SetHighlightedEntry(RuntimeInfoBarContentEntry entry, ProcedureEditor? editor)
    {
        // The editor holds the one highlighted entry: without an editor nothing is highlighted.
        if (editor is null) return;
        // The previous highlight is released before the new entry is stored, because
        // RemoveHighlightedEntry sets HighlightedInfoEntry to null and would wipe the new one if
        // it ran later.
        if (editor.HighlightedInfoEntry is { } previous) RemoveHighlightedEntry(previous, editor);
        editor.HighlightedInfoEntry = entry;
        if (entry._trackedObject is not { } tracked || !tracked) return;
        // Only an object with a collider and no renderer is shown through its collider. With both,
        // with a renderer alone or with neither, it gets the live player's highlighter, provided
        // there is a live player.
        if (!entry.HasCollider || entry.HasRenderer)
        {
            if (editor.LivePlayer is { } player && player) player.EditHighlights.AddHighlighterToGo(tracked);
        }
        else if (tracked.GetComponent<Collider>() is { } collider) editor.SetHighlightedColliders(new List<Collider> { collider });
    }

    public static void RemoveHighlightedEntry(RuntimeInfoBarContentEntry entry, ProcedureEditor? editor)
    {
        if (editor?.HighlightedInfoEntry is not { } highlighted) return;
        // Both kinds of highlight are cleared, since the entry does not record which one
        // SetHighlightedEntry chose.
        if (ReferenceEquals(entry, highlighted))
        {
            editor.SetHighlightedColliders(null);
            if (editor.LivePlayer is { } player && player) player.EditHighlights.ClearAllHighlights();
        }
        editor.HighlightedInfoEntry = null;
    }

    private void OnFoldoutChanged(bool on)
    {
        RefreshFoldout();
        if (_trackedObject is not null) _onFoldoutToggled?.Invoke(_trackedObject, on);
    }

    private void RefreshFoldout() => RuntimeInfoFoldout.Refresh(_foldoutToggle, _foldoutOn, _foldoutOff);
}
