/*
 * Parents popups inside one canvas and keeps the set of those still open. Awake builds two
 * lookups, from child names and from the serialized list, and SortPopup reads them later.
 * AddPopupToCanvas records a popup, subscribes to its closing so that the set drops it, and
 * parents it. Update compares the touch keyboard's visibility with a remembered flag and, on a
 * change, moves the open popups or sorts them back. A world-space canvas takes no part in sorting
 * or displacement: its popups go under the root.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.PopupSystem;

/// <summary>
/// The screen canvas holding the popups: each goes under the parent of its kind or a fixed anchor; while the
/// on-screen keyboard shows, popups in middle- or lower-aligned groups move under the displacement parent.
/// </summary>
public class PopupCanvas : Component
{
    [SerializeField] private bool _useSorting = true;
    [SerializeField] private List<SortingBehaviour> _sortingBehaviours = new();
    [SerializeField] private bool _accountForTouchScreenKeyboard = true;
    [SerializeField] private Transform? _onDisplacePopupParent;

    private Canvas? _canvas;
    private readonly Dictionary<CanvasPosition, Transform> _canvasPositions = new();
    /// <summary>
    /// The first entry for a popup type wins; the value is the object whose transform becomes the
    /// parent.
    /// </summary>
    private readonly Dictionary<TalvenPopup.TalvenPopupType, SceneObject> _sortingBehavioursDict = new();
    private readonly HashSet<TalvenPopup> _activePopups = new();
    /// <summary>
    /// The keyboard state last acted on, not proof that a popup moved: it turns true even when no
    /// popup qualified.
    /// </summary>
    private bool _displacedPopups;
    private readonly TalvenPopup.ClosePopupFunction _remove;

    public PopupCanvas() => _remove = RemovePopupFromHashset;

    public bool UseSorting { get => _useSorting; set => _useSorting = value; }
    public List<SortingBehaviour> SortingBehaviours => _sortingBehaviours;
    public bool AccountForTouchScreenKeyboard { get => _accountForTouchScreenKeyboard; set => _accountForTouchScreenKeyboard = value; }
    public Transform? OnDisplacePopupParent { get => _onDisplacePopupParent; set => _onDisplacePopupParent = value; }

    public IReadOnlyCollection<TalvenPopup> ActivePopups => _activePopups;
    public Canvas? Canvas => _canvas;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        // TryParse also accepts numbers, so a child named "3" would parse as UpperCenter;
        // comparing the name with the value's own text turns it away. Case must match as well.
        foreach (var child in Transform.Children)
            if (Enum.TryParse<CanvasPosition>(child.SceneObject.Name, out var position) && Enum.IsDefined(position) && child.SceneObject.Name == position.ToString())
                _canvasPositions[position] = child;
        foreach (var behaviour in _sortingBehaviours)
        {
            if (behaviour._canvasParent is null) continue;
            if (!_sortingBehavioursDict.TryAdd(behaviour._popupType, behaviour._canvasParent))
                Log.Warning($"[PopupCanvas] PopupType {behaviour._popupType} is already assigned to a sorting canvas. Skipping.");
        }
    }

    private bool IsWorldSpace => _canvas is not null && _canvas.RenderMode == RenderMode.WorldSpace;

    public bool ShouldSortPopup() => _useSorting && !IsWorldSpace;

    /// <summary>
    /// True on a change: keyboard visible with the flag false, or hidden with the flag true. While
    /// the two agree, the check made each frame reparents nothing.
    /// </summary>
    public bool ShouldDisplacePopups() => _accountForTouchScreenKeyboard && !IsWorldSpace && TouchScreenKeyboard.Visible != _displacedPopups;

    public void AddPopupToCanvas(TalvenPopup popup, PopupSettings? settings)
    {
        _activePopups.Add(popup);
        popup.OnPopupClose += _remove;
        if (ShouldSortPopup()) SortPopup(popup, settings);
        else
        {
            if (IsWorldSpace) Log.Warning("[PopupCanvas] Sorting of popups not supported on WorldSpace Canvas. Parenting to root instead.");
            popup.Transform.SetParent(Transform, false);
        }
        ResetPopupScaleAndRotation(popup);
        // With the flag cleared, the next Update treats a visible keyboard as newly shown, so a
        // popup added while it is up gets displaced too.
        _displacedPopups = false;
    }

    public void SortPopup(TalvenPopup popup, PopupSettings? settings)
    {
        // A fixed position wins over the popup's type; null settings or Default fall through to
        // the lookup by type.
        if (settings is not null && settings.OverridePosition != CanvasPosition.Default)
        {
            if (_canvasPositions.TryGetValue(settings.OverridePosition, out var anchor)) popup.Transform.SetParent(anchor, false);
            else
            {
                // Outside the canvas the popup would never show; the root keeps it visible.
                Log.Warning($"[PopupCanvas] No anchor for position {settings.OverridePosition}. Parenting to root instead.");
                popup.Transform.SetParent(Transform, false);
            }
            return;
        }
        var kind = popup.GetPopupType();
        if (_sortingBehavioursDict.TryGetValue(kind, out var parent) && parent is not null) popup.Transform.SetParent(parent.Transform, false);
        else
        {
            Log.Warning($"[PopupCanvas] No sorting parent found for popup type {kind}. Parenting to root instead.");
            popup.Transform.SetParent(Transform, false);
        }
    }

    public static void ResetPopupScaleAndRotation(TalvenPopup popup)
    {
        float s = popup.GetOriginalSize;
        popup.Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
        popup.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    public void RemovePopupFromHashset(TalvenPopup popup)
    {
        popup.OnPopupClose -= _remove;
        _activePopups.Remove(popup);
    }

    /// <summary>
    /// Destroys the objects directly instead of calling ClosePopup on them, then empties the set.
    /// </summary>
    public void ClearPopups()
    {
        foreach (var popup in _activePopups)
            if (popup is not null) Destroy(popup.SceneObject);
        _activePopups.Clear();
    }

    public bool IsShowingProgressPopups()
    {
        foreach (var popup in _activePopups)
            if (popup is not null && popup.GetPopupType() == TalvenPopup.TalvenPopupType.Progress) return true;
        return false;
    }

    public void ShowCanvas()
    {
        if (_canvas is not null) _canvas.Enabled = true;
    }

    public void HideCanvas()
    {
        if (_canvas is not null) _canvas.Enabled = false;
    }

    protected override void Update() => DisplacePopupsOnActiveKeyboard();

    public void DisplacePopupsOnActiveKeyboard()
    {
        if (!ShouldDisplacePopups()) return;
        bool shown = TouchScreenKeyboard.Visible;
        foreach (var popup in _activePopups)
        {
            if (popup is null) continue;
            if (shown)
            {
                // A popup that stays put skips the scale reset too. One displaced earlier is
                // judged by the displacement parent's own layout group.
                if (_onDisplacePopupParent is null || !IsInLowerGroup(popup)) continue;
                popup.Transform.SetParent(_onDisplacePopupParent, false);
            }
            else if (ShouldSortPopup()) SortPopup(popup, popup.PopupSettings);
            else popup.Transform.SetParent(Transform, false);
            ResetPopupScaleAndRotation(popup);
        }
        _displacedPopups = shown;
    }

    /// <summary>
    /// Judged by the current parent, so it has to be asked before the popup moves. A parent without
    /// a LayoutGroup gives false; MiddleCenter or LowerLeft gives true, UpperLeft false.
    /// </summary>
    private static bool IsInLowerGroup(TalvenPopup popup) =>
        popup.Transform.Parent?.SceneObject.GetComponent<LayoutGroup>() is { } group
        && group.ChildAlignment is not (TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight);
}
