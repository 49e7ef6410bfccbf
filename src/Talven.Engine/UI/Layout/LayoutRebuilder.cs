namespace Talven.Engine.UI;

/// <summary>
/// Runs layout passes. Marking a rect finds its layout root (the topmost ancestor chain of layout
/// groups) and queues it; the queue runs before canvases are drawn, or at once when forced. A pass
/// asks for horizontal sizes children first, sets horizontal rects parents first, then the same vertically.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Pending = new();
    // Marks come in by the hundred while a popup or list is built: the set keeps the duplicate check constant.
    private static readonly HashSet<RectTransform> PendingSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Component> Scratch = new();
    private static readonly List<RectTransform> Running = new();
    private static readonly Comparison<RectTransform> ShallowFirst = (a, b) => Depth(a).CompareTo(Depth(b));

    static LayoutRebuilder() => StaticResets.Register("Engine.UI.Layout", () => { Pending.Clear(); PendingSet.Clear(); IsRebuilding = false; });

    /// <summary>True while a layout pass runs.</summary>
    public static bool IsRebuilding { get; private set; }

    public static bool HasPending => Pending.Count > 0;

    /// <summary>Queues the layout that this rect belongs to.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed || rect.SceneObject.IsTemplate || IsRebuilding) return;
        var root = rect;
        // The rect itself may be controlled by its own components (fitters) even outside a group.
        for (var p = rect.Parent as RectTransform; p is not null && HasGroup(p); p = p.Parent as RectTransform) root = p;
        if (!HasController(root) && root.Parent is RectTransform rp && HasGroup(rp)) root = rp;
        if (PendingSet.Add(root)) Pending.Add(root);
    }

    /// <summary>Runs every queued pass now.</summary>
    public static void RebuildPending()
    {
        if (Pending.Count == 0 || IsRebuilding) return;
        Running.Clear();
        Running.AddRange(Pending);
        Pending.Clear();
        PendingSet.Clear();
        // Deeper roots first would be undone by their ancestors; run shallow ones first.
        Running.Sort(ShallowFirst);
        foreach (var r in Running)
            if (!r.IsDestroyed && r.SceneObject.ActiveInHierarchy) Rebuild(r);
        Running.Clear();
    }

    /// <summary>Runs the pass of this rect's subtree at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        bool was = IsRebuilding;
        Rebuild(rect);
        IsRebuilding = was;
    }

    private static void Rebuild(RectTransform root)
    {
        IsRebuilding = true;
        try
        {
            CalculateInputs(root, 0);
            SetLayout(root, 0);
            CalculateInputs(root, 1);
            SetLayout(root, 1);
        }
        finally
        {
            IsRebuilding = false;
        }
    }

    private static void CalculateInputs(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var children = rect.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rc) CalculateInputs(rc, axis);
        var comps = rect.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void SetLayout(RectTransform rect, int axis)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var comps = rect.SceneObject.ComponentList;
        // Self controllers size the rect before groups place its children.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not ILayoutController lc || !c.IsActiveAndEnabled) continue;
                if ((pass == 0) != (c is ILayoutSelfController)) continue;
                if (axis == 0) lc.SetLayoutHorizontal();
                else lc.SetLayoutVertical();
            }
        var children = rect.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rc) SetLayout(rc, axis);
    }

    private static bool HasGroup(RectTransform rect)
    {
        foreach (var c in rect.SceneObject.ComponentList)
            if (c is ILayoutGroup && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static bool HasController(RectTransform rect)
    {
        foreach (var c in rect.SceneObject.ComponentList)
            if (c is ILayoutController && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
