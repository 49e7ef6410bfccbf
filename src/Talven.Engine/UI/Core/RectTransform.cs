using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle: anchors (fractions of the parent
/// rect), a pivot (the point the position refers to), an anchored position and a size delta. The
/// local position's x and y follow from these; setting the local position directly moves the anchored
/// position by the same amount. Units are canvas units; a root rect has no parent rect (zero size).
/// </summary>
public class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    private Rect _rect;
    private bool _rectValid;
    private Vector2 _appliedLocal;
    private bool _applying;
    private Transform? _knownParent;
    private bool _keepLocalOnReparent;

    /// <summary>Raised after the rect's size (or its rect around the pivot) changed.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (value == _anchorMin) return; _anchorMin = value; Apply(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (value == _anchorMax) return; _anchorMax = value; Apply(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (value == _pivot) return; _pivot = value; Apply(); }
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors' point at the pivot's fraction).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (value == _anchoredPosition) return; _anchoredPosition = value; Apply(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z)
            {
                _applying = true;
                try { LocalPosition = new Vector3(lp.X, lp.Y, value.Z); }
                finally { _applying = false; }
            }
            Apply();
        }
    }

    /// <summary>The size beyond the anchors' span: with equal anchors, the rect's size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (value == _sizeDelta) return; _sizeDelta = value; Apply(); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            if (offset == Vector2.Zero) return;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            if (offset == Vector2.Zero) return;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rect in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            if (!_rectValid)
            {
                var pr = ParentRect;
                var size = (_anchorMax - _anchorMin) * pr.Size + _sizeDelta;
                _rect = new Rect(-_pivot * size, size);
                _rectValid = true;
            }
            return _rect;
        }
    }

    /// <summary>The parent's rect, or a zero rect at the origin when the parent is not a rect transform.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Sets several placement values with one recalculation.</summary>
    public void SetPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Stretches the rect over the whole parent rect.</summary>
    public void Stretch(float inset = 0f) =>
        SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2f * inset, -2f * inset));

    /// <summary>Makes the rect this size along the axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        float parent = ParentRect.Size.Get(i);
        SizeDelta = _sizeDelta.With(i, size - parent * (_anchorMax.Get(i) - _anchorMin.Get(i)));
    }

    /// <summary>Anchors the rect to one parent edge, at an inset from it and with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool fromMax = edge is RectEdge.Top or RectEdge.Right;
        float anchor = fromMax ? 1f : 0f;
        _anchorMin = _anchorMin.With(axis, anchor);
        _anchorMax = _anchorMax.With(axis, anchor);
        _sizeDelta = _sizeDelta.With(axis, size);
        float p = _pivot.Get(axis);
        _anchoredPosition = _anchoredPosition.With(axis, fromMax ? -inset - size * (1f - p) : inset + size * p);
        Apply();
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Corners in world space, in the same order as <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>True while the layout system rebuilds layouts (callers avoid marking new rebuilds then).</summary>
    public static bool IsRebuildingLayout => LayoutRebuilder.IsRebuilding;

    /// <summary>Asks for this rect's layout to be recalculated before the frame is drawn.</summary>
    public void MarkLayoutForRebuild() => LayoutRebuilder.MarkLayoutForRebuild(this);

    /// <summary>Recalculates this rect's layout now, children first for sizes.</summary>
    public void ForceRebuildLayoutImmediate() => LayoutRebuilder.ForceRebuildLayoutImmediate(this);

    // ---- keeping the local position in step ----

    private Vector2 ComputeLocalPosition()
    {
        var pr = ParentRect;
        var anchorRef = pr.Position + pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return anchorRef + _anchoredPosition;
    }

    /// <summary>Recomputes the rect and local position; children follow when this rect changed.</summary>
    private void Apply()
    {
        bool hadRect = _rectValid;
        var oldRect = _rect;
        _rectValid = false;
        var rect = Rect;
        var local = ComputeLocalPosition();
        var lp = LocalPosition;
        bool moved = lp.X != local.X || lp.Y != local.Y;
        if (moved)
        {
            _applying = true;
            try { LocalPosition = new Vector3(local.X, local.Y, lp.Z); }
            finally { _applying = false; }
        }
        _appliedLocal = local;
        bool resized = !hadRect || rect != oldRect;
        if (resized)
        {
            var children = ChildList;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform rc) rc.OnParentRectChanged();
        }
        // Moving within the parent changes no size: layouts and wrapped text need not run again.
        if (resized) NotifyDimensionsChanged();
    }

    private void OnParentRectChanged() => Apply();

    private void NotifyDimensionsChanged()
    {
        if (SceneObject.IsDestroyed) return;
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIBehaviour b && !b.IsDestroyed && b.IsActiveAndEnabled) b.OnRectTransformDimensionsChange();
        DimensionsChanged?.Invoke(this);
    }

    protected override void OnTransformChanged()
    {
        if (_applying) return;
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (xy == _appliedLocal) return;
        if (!ReferenceEquals(Parent, _knownParent))
        {
            // A re-parent that keeps the world pose: the new local position is kept, the anchored position follows.
            _keepLocalOnReparent = true;
            return;
        }
        _anchoredPosition += xy - _appliedLocal;
        _appliedLocal = xy;
    }

    protected override void OnParentChanged()
    {
        var oldParent = _knownParent as RectTransform;
        _knownParent = Parent;
        if (_keepLocalOnReparent)
        {
            _keepLocalOnReparent = false;
            var pr = ParentRect;
            var anchorRef = pr.Position + pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            _anchoredPosition = LocalPosition.Xy() - anchorRef;
        }
        _rectValid = false;
        Apply();
        if (oldParent is not null && !oldParent.IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(oldParent);
        if (Parent is RectTransform np) LayoutRebuilder.MarkLayoutForRebuild(np);
    }

    protected override void OnChildrenReordered() => LayoutRebuilder.MarkLayoutForRebuild(this);
}
