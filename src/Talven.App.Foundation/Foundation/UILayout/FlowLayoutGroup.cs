/*
 * Layout runs from Update and rebuilds all positions from the children's current sizes, so nothing
 * carries over between frames but the reused buffers. It walks the children in sibling order,
 * remembering where the previous child ended, how high it was and where the current row starts.
 * The group must itself be a rectangle, since its width decides the wrapping.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.UILayout;

/// <summary>Places child rectangles in rows from the top left, wrapping when a row is full.</summary>
public class FlowLayoutGroup : Component
{
    [Serializable]
    public struct Padding
    {
        public float Left;
        public float Right;
        public float Top;
        public float Bottom;

        public Padding(float left, float right, float top, float bottom)
        {
            Left = left;
            Right = right;
            Top = top;
            Bottom = bottom;
        }
    }

    public enum FlowType
    {
        LeftAlignedTopDown = 0,
    }

    [SerializeField] internal Padding _padding;
    [SerializeField] internal float _horizontalSpacing;
    [SerializeField] internal float _verticalSpacing;
    [SerializeField] internal FlowType _flowType = FlowType.LeftAlignedTopDown;
    [SerializeField] internal bool _contentFitLayoutRect;

    private readonly List<RectTransform> _childRects = new();
    private readonly Vector3[] _corners = new Vector3[4];

    protected override void Update() => Layout();

    internal void Layout()
    {
        if (Transform is not RectTransform self) return;
        _childRects.Clear();
        foreach (var child in Transform.Children)
            if (child is RectTransform rect) _childRects.Add(rect);
        if (_flowType != FlowType.LeftAlignedTopDown) return;

        float width = self.SizeDelta.X;
        self.GetLocalCorners(_corners);
        float left = _corners[0].X;
        float top = _corners[1].Y;

        // These are distances from the group's top left corner, rowTop growing downwards; they
        // become local coordinates only when LocalPosition is set.
        float rowTop = 0f, right = 0f, lastHeight = 0f;
        for (int i = 0; i < _childRects.Count; i++)
        {
            var child = _childRects[i];
            var size = child.SizeDelta;
            child.Pivot = new Vector2(0.5f, 0.5f);
            // The comparison below is strict, so an exact fit wraps. With width 100, side paddings
            // 10, spacing 5 and children 40 wide, the first ends at 50; the second needs 50 + 5 +
            // 40 + 10 = 105 and starts a new row.
            float offset;
            if (i == 0)
            {
                offset = _padding.Left;
                rowTop = _padding.Top;
            }
            else if (right + _horizontalSpacing + size.X + _padding.Right < width)
            {
                offset = right + _horizontalSpacing;
            }
            else
            {
                offset = _padding.Left;
                rowTop += lastHeight + _verticalSpacing; // the previous child's height, not the row's tallest
            }
            child.LocalPosition = new Vector3(left + offset + size.X / 2f, top - (rowTop + size.Y / 2f), 0f);
            right = offset + size.X;
            lastHeight = size.Y;
        }

        // Only the height changes, so fitting does not disturb the width that wrapping depends on.
        // Without children the height is 0, with no padding added.
        if (_contentFitLayoutRect)
            self.SizeDelta = new Vector2(self.SizeDelta.X, _childRects.Count == 0 ? 0f : rowTop + lastHeight + _padding.Bottom);
    }
}
