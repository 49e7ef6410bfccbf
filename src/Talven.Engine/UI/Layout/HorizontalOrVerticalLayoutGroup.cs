/*
 * Implements stacking for row and column groups, which pass in an axis and whether they stack
 * vertically. CalcAlongAxis measures the children, stores their sizes in _sizes and reports the
 * group's totals. SetChildrenAlongAxis later combines those totals and stored sizes with the
 * group's actual size to place the children. For a given axis the input pass must therefore run
 * before the placing pass. Along the stacking axis sizes add up; across it the largest child
 * decides.
 */
namespace Talven.Engine.UI;

/// <summary>Stacks children along one axis with spacing; optionally sizes them and shares extra space by flexibility.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] private float _spacing;
    [SerializeField] private bool _childForceExpandWidth = true;
    [SerializeField] private bool _childForceExpandHeight = true;
    [SerializeField] private bool _childControlWidth = true;
    [SerializeField] private bool _childControlHeight = true;
    [SerializeField] private bool _reverseArrangement;

    // Child sizes per axis from the last input pass (min, preferred, flexible), reused when placing.
    private float[][] _sizes = { Array.Empty<float>(), Array.Empty<float>() };

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; SetDirty(); } }

    /// <summary>When on, the group sets the children's widths from their layout sizes; when off it only places them.</summary>
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; SetDirty(); } }
    public bool ReverseArrangement { get => _reverseArrangement; set { _reverseArrangement = value; SetDirty(); } }

    /// <summary>
    /// Expects RectChildren to be current, so the horizontal input refreshes it through the base
    /// class before calling this.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis is across the stack: height (1) in a horizontal group, or width (0)
        // in a vertical one.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        // Three floats per child. The array grows but is not shrunk, so entries past the current
        // children may be stale.
        if (_sizes[axis].Length < children.Count * 3) _sizes[axis] = new float[children.Count * 3];
        var cache = _sizes[axis];
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            cache[i * 3] = min;
            cache[i * 3 + 1] = preferred;
            cache[i * 3 + 2] = flexible;
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after the last child too. Three children of 50 with spacing 10 sum
        // to 180, less 10 gives 170. Without children no gap was added, so none is removed.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // A child may report a preferred size below its min; the total preferred size must not
        // fall below the total min, as the interpolation when placing runs between them.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = Rect.Rect.Size.Get(axis);
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                Sizes(i, child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child may fill the inner size, others stop at their preferred size.
                // With inner size 100, min 20 and preferred 60, the result is 60, or 100 if
                // flexible.
                float requiredSpace = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, requiredSpace);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                }
                else
                {
                    // The child keeps its own size and is shifted inside its slot by the
                    // alignment: a slot of 100, a child of 60 and centre alignment give an offset
                    // of 20.
                    float offsetInCell = (requiredSpace - child.SizeDelta.Get(axis)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0f;
        // Space beyond the preferred total goes to flexible children in proportion. Size 400
        // against preferred 250 with total flexibility 3 gives 50 per unit, so a child with
        // flexibility 2 gains 100.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // When nothing can stretch, the whole block is aligned instead. The total includes
            // padding, and GetStartOffset adds it again, so it is taken off first.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0) itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Says how far children grow from min to preferred: totals of 100 and 200 in a size of 150
        // give 0.5. Equal totals stay at 0, which avoids dividing by zero. Below the min total the
        // clamp holds 0, so children keep their min sizes and may overflow.
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int k = 0; k < count; k++)
        {
            // Reversal changes the visiting order alone; the child's own index is still used for
            // the lookup, since the sizes are stored by that index.
            int index = _reverseArrangement ? count - 1 - k : k;
            var child = children[index];
            Sizes(index, child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = Mathx.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float offsetInCell = (childSize - child.SizeDelta.Get(axis)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// Reads the sizes stored by CalcAlongAxis, and measures the child afresh if the array is too
    /// short for the current children.
    /// </summary>
    private void Sizes(int i, RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        var cache = _sizes[axis];
        if (cache.Length >= (i + 1) * 3 && RectChildren.Count * 3 <= cache.Length)
        {
            min = cache[i * 3];
            preferred = cache[i * 3 + 1];
            flexible = cache[i * 3 + 2];
            return;
        }
        GetChildSizes(child, axis, controlSize, forceExpand, out min, out preferred, out flexible);
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // A child the group does not size counts with its current size as both min and
            // preferred, so the totals still reserve room for it.
            min = child.SizeDelta.Get(axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises flexibility to at least 1, for uncontrolled children too: their slot then widens
        // while their own size stays, spreading them out.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
