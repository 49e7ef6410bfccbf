/*
 * Tracks how a control is being interacted with and shows it as a tint. Pointer, selection, enable
 * and canvas group callbacks update flags and then call EvaluateAndTransition, which picks a
 * single state by priority and hands it to DoStateTransition. Selection is requested from the
 * event system, and HasSelection follows through OnSelect and OnDeselect. Enabled controls share
 * one static list, which FindSelectable scans for arrow key navigation. Overrides of OnEnable and
 * OnDisable must call the base, or that list and the flags go stale.
 */
using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Base of the controls: interactable flag (with the canvas groups above), states normal, highlighted,
/// pressed, selected and disabled shown by tinting a target graphic, selection by pointer and
/// navigation between selectables by arrow keys.
/// </summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    /// <summary>
    /// Holds enabled controls in the order they were enabled; that order decides ties in
    /// FindSelectable.
    /// </summary>
    private static readonly List<Selectable> EnabledInstances = new();

    [SerializeField] private bool _interactable = true;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private Navigation _navigation = Navigation.Default;

    /// <summary>
    /// Cached answer of the canvas groups above, so IsInteractable need not resolve them on each
    /// call. It is refreshed on enable, on a group change and on a change of parent.
    /// </summary>
    private bool _groupsAllow = true;

    static Selectable() => StaticResets.Register("Engine.UI.Selectables", () => EnabledInstances.Clear());

    /// <summary>
    /// A live view, not a copy: enabling or disabling a control while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public static IReadOnlyList<Selectable> AllSelectables => EnabledInstances;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Gives up the selection only if this object holds it, so disabling one control leaves
            // another's selection alone.
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(null);
            OnInteractableChanged();
            EvaluateAndTransition(false);
        }
    }

    public Transition Transition { get => _transition; set { _transition = value; EvaluateAndTransition(true); } }

    public ColorBlock Colors { get => _colors; set { _colors = value; EvaluateAndTransition(true); } }

    /// <summary>The graphic tinted by state (the object's own graphic when none was set).</summary>
    public Graphic? TargetGraphic { get => _targetGraphic; set { _targetGraphic = value; EvaluateAndTransition(true); } }

    public Navigation Navigation { get => _navigation; set => _navigation = value; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    public SelectionState CurrentSelectionState { get; private set; }

    /// <summary>True when the control and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => _interactable && _groupsAllow;

    protected virtual void OnInteractableChanged() { }

    protected override void Awake()
    {
        // Fills in only a missing graphic, so one that was already assigned wins.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        EnabledInstances.Add(this);
        RefreshGroups();
        // The object may have been selected while this component was off, so the flag is read from
        // the event system before the state is evaluated.
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, SceneObject)) HasSelection = true;
        EvaluateAndTransition(true);
    }

    protected override void OnDisable()
    {
        // From the end by reference: the ones that go first (popups, list rows) came last, and order is kept.
        for (int i = EnabledInstances.Count - 1; i >= 0; i--)
            if (ReferenceEquals(EnabledInstances[i], this)) { EnabledInstances.RemoveAt(i); break; }
        // OnEnable does not reset the pointer flags, so without this a control disabled while held
        // would come back looking pressed.
        IsPointerInside = IsPointerDown = HasSelection = false;
        EvaluateAndTransition(true);
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool before = _groupsAllow;
        RefreshGroups();
        // Group changes that leave the combined interactable answer the same start no new fade.
        if (before != _groupsAllow) EvaluateAndTransition(false);
    }

    /// <summary>
    /// A new parent can bring different canvas groups, so the cached answer is resolved again.
    /// </summary>
    protected internal override void OnTransformParentChanged() => OnCanvasGroupChanged();

    private void RefreshGroups()
    {
        CanvasGroup.Resolve(Transform, out _, out bool interactable, out _);
        _groupsAllow = interactable;
    }

    /// <summary>Recomputes the state and shows it (at once, or with the fade).</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        // The order is the priority. A selected control held under the pointer is Pressed, falls
        // back to Selected on release, and shows Highlighted only once it loses the selection with
        // the pointer still inside.
        var state = !IsInteractable() ? SelectionState.Disabled
            : IsPointerDown ? SelectionState.Pressed
            : HasSelection ? SelectionState.Selected
            : IsPointerInside ? SelectionState.Highlighted
            : SelectionState.Normal;
        // Stored before the transition, so an override of DoStateTransition already reads the new
        // state here.
        CurrentSelectionState = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != Transition.ColorTint || _targetGraphic is null || _targetGraphic.IsDestroyed) return;
        var c = _colors.For(state);
        // The multiplier scales alpha along with the colour: alpha 0.5 with multiplier 2 becomes
        // 1.
        var tint = new Color(c.R * _colors.ColorMultiplier, c.G * _colors.ColorMultiplier, c.B * _colors.ColorMultiplier, c.A * _colors.ColorMultiplier);
        _targetGraphic.CrossFadeColor(tint, instant ? 0f : _colors.FadeDuration, true, true);
    }

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // A request made while the event system is in the middle of selecting is dropped, not
        // queued.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelected(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Only the selection depends on these conditions. The press is recorded even on a
        // non-interactable control, which therefore shows Pressed if it becomes interactable while
        // still held.
        if (IsInteractable() && _navigation.Mode != Navigation.NavigationMode.None && eventData.EventSystem is { } es)
            es.SetSelected(SceneObject, eventData);
        IsPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Matches the filter in OnPointerDown, so releasing another button does not end a left
        // press.
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // The event stays unused when there is no active target, so a caller can tell that the
        // move had no effect.
        if (next is null || !next.IsActive()) return;
        eventData.Use();
        next.Select();
    }

    /// <summary>
    /// Explicit mode is tested first and returns the assigned neighbour even if it is null, with no
    /// search as a fallback. Other modes are tested as bit flags, so one mode can allow both axes.
    /// The other three directions work the same way.
    /// </summary>
    public Selectable? FindSelectableOnLeft() => _navigation.Mode == Navigation.NavigationMode.Explicit ? _navigation.SelectOnLeft
        : (_navigation.Mode & Navigation.NavigationMode.Horizontal) != 0 ? FindSelectable(-Vector3.UnitX) : null;

    public Selectable? FindSelectableOnRight() => _navigation.Mode == Navigation.NavigationMode.Explicit ? _navigation.SelectOnRight
        : (_navigation.Mode & Navigation.NavigationMode.Horizontal) != 0 ? FindSelectable(Vector3.UnitX) : null;

    public Selectable? FindSelectableOnUp() => _navigation.Mode == Navigation.NavigationMode.Explicit ? _navigation.SelectOnUp
        : (_navigation.Mode & Navigation.NavigationMode.Vertical) != 0 ? FindSelectable(Vector3.UnitY) : null;

    public Selectable? FindSelectableOnDown() => _navigation.Mode == Navigation.NavigationMode.Explicit ? _navigation.SelectOnDown
        : (_navigation.Mode & Navigation.NavigationMode.Vertical) != 0 ? FindSelectable(-Vector3.UnitY) : null;

    /// <summary>The nearest interactable selectable in a world direction, favouring ones straight ahead.</summary>
    public Selectable? FindSelectable(Vector3 worldDirection)
    {
        var dir = Vector3.Normalize(worldDirection);
        // Measuring starts at this control's edge, so a wide control does not favour neighbours
        // whose centres lie within its own width.
        var from = EdgePoint(this, dir);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in EnabledInstances)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s._navigation.Mode == Navigation.NavigationMode.None) continue;
            var center = s.RectTransform is { } rt ? rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)) : s.Transform.Position;
            var v = center - from;
            float dot = Vector3.Dot(dir, v);
            // Skips controls behind or exactly beside the start point, and also a centre that
            // coincides with it, which would make the score 0 / 0.
            if (dot <= 0f) continue;
            // Equals the cosine of the angle divided by the distance. A centre 100 straight ahead
            // scores 100 / 10000 = 0.01, the same as one at 50 ahead and 50 aside, 50 / 5000. On a
            // tie the control enabled earlier stays.
            float score = dot / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    /// <summary>
    /// Finds the world point where navigation leaves the control; without a rect this is just its
    /// position.
    /// </summary>
    private static Vector3 EdgePoint(Selectable s, Vector3 worldDir)
    {
        if (s.RectTransform is not { } rt) return s.Transform.Position;
        var local = rt.InverseTransformDirection(worldDir);
        var r = rt.Rect;
        var p = r.Center;
        if (local.LengthSquared() > 0f)
        {
            var l2 = Vector2.Normalize(local.Xy());
            // For a 100 by 40 rect, pointing right gives 50 from the centre. A diagonal gives
            // about 35 and 14, so the points follow an ellipse inside the rect, not its corners.
            p += new Vector2(l2.X * r.Width * 0.5f, l2.Y * r.Height * 0.5f);
        }
        return rt.TransformPoint(new Vector3(p, 0f));
    }
}
