using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Base of the layout groups: padding, child alignment, the children it places and its own size needs.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private static readonly List<LayoutGroup> EnabledGroups = new();

    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private readonly Vector2[] _totals = new Vector2[3]; // min, preferred, flexible per axis
    private int _childSignature;

    static LayoutGroup() => StaticResets.Register("Engine.UI.LayoutGroups", () => EnabledGroups.Clear());

    public RectOffset Padding
    {
        get => _padding;
        set { _padding = value ?? new RectOffset(); SetDirty(); }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { _childAlignment = value; SetDirty(); }
    }

    /// <summary>The children placed in the last pass (active ones that do not ignore layout), in sibling order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    protected RectTransform Rect => RectTransform!;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rc && !LayoutUtility.IsIgnored(rc)) _rectChildren.Add(rc);
        _childSignature = ComputeChildSignature();
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totals[0].X;
    public float PreferredWidth => _totals[1].X;
    public float FlexibleWidth => _totals[2].X;
    public float MinHeight => _totals[0].Y;
    public float PreferredHeight => _totals[1].Y;
    public float FlexibleHeight => _totals[2].Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totals[0].Get(axis);
    protected float GetTotalPreferredSize(int axis) => _totals[1].Get(axis);
    protected float GetTotalFlexibleSize(int axis) => _totals[2].Get(axis);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totals[0] = _totals[0].With(axis, totalMin);
        _totals[1] = _totals[1].With(axis, totalPreferred);
        _totals[2] = _totals[2].With(axis, totalFlexible);
    }

    /// <summary>Where content of the given size starts along an axis, from the padding and the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = Rect.Rect.Size.Get(axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left/upper, 0.5 for centre, 1 for right/lower.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Places a child along an axis at a distance from the top-left, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxis(rect, axis, pos, rect.SizeDelta.Get(axis));

    /// <summary>Places and sizes a child along an axis (x from the left edge, y down from the top edge).</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        var anchor = new Vector2(0f, 1f);
        var sizeDelta = rect.SizeDelta.With(axis, size);
        float p = rect.Pivot.Get(axis);
        float ap = axis == 0 ? pos + size * p : -pos - size * (1f - p);
        var anchored = rect.AnchoredPosition.With(axis, ap);
        if (rect.AnchorMin == anchor && rect.AnchorMax == anchor && rect.SizeDelta == sizeDelta && rect.AnchoredPosition == anchored) return;
        rect.SetPlacement(anchor, anchor, rect.Pivot, anchored, sizeDelta);
    }

    protected void SetDirty()
    {
        if (RectTransform is { } rt && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable()
    {
        EnabledGroups.Add(this);
        UISystem.EnsureInstalled();
        SetDirty();
    }

    protected override void OnDisable()
    {
        EnabledGroups.Remove(this);
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!LayoutRebuilder.IsRebuilding) SetDirty();
    }

    private int ComputeChildSignature()
    {
        var h = new HashCode();
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            h.Add(children[i].InstanceId);
            h.Add(children[i].SceneObject.ActiveSelf);
        }
        return h.ToHashCode();
    }

    /// <summary>Marks groups whose children were shown, hidden, added or removed since their last pass.</summary>
    internal static void MarkChangedGroups()
    {
        foreach (var g in EnabledGroups)
            if (g.ComputeChildSignature() != g._childSignature) g.SetDirty();
    }
}
