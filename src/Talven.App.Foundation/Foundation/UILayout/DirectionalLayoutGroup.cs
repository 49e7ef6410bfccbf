/*
 * While the component is enabled, each Update runs Layout, which gathers the child rectangles,
 * reads the group's own edges and carries a running distance d from one active child to the next.
 * OnLayoutUpdated fires after the last child is placed. GetCalculatedSize and GetAnchoredPosition
 * move nothing: they answer from the active children's current sizes and scales. Stacking follows
 * sibling order, which Awake can turn round.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.UILayout;

/// <summary>Stacks the active child rectangles in one direction, centred on the group's pivot line.</summary>
public class DirectionalLayoutGroup : Component
{
    public enum LayoutDirection
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    [SerializeField] internal float _spacing;
    [SerializeField] internal float _padding;
    [SerializeField] internal Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] internal LayoutDirection _layoutDirection = LayoutDirection.Up;
    [SerializeField] internal bool _offsetFirstElement;
    [SerializeField] internal bool _reverseOrder;

    private readonly List<RectTransform> _childRects = new();
    private readonly Vector3[] _corners = new Vector3[4];

    public event Action? OnLayoutUpdated;

    public LayoutDirection Direction => _layoutDirection;

    public void SetLayoutDirection(LayoutDirection direction) => _layoutDirection = direction;

    protected override void Awake()
    {
        // Child 0 goes to the last slot not yet settled on each pass. With A, B, C the order
        // becomes B C A, then C B A, and the final pass leaves it there.
        if (!_reverseOrder) return;
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++) Transform.GetChild(0).SetSiblingIndex(count - 1 - i);
    }

    protected override void Update() => Layout();

    internal void Layout()
    {
        _childRects.Clear();
        foreach (var child in Transform.Children)
            if (child is RectTransform rect) _childRects.Add(rect);

        float d = 0f;
        // Corner 0 supplies the bottom and left edges, 1 the top and 2 the right. A group without
        // a rectangle uses zeros, so its children stack outwards from the local origin.
        if (Transform is RectTransform self) self.GetLocalCorners(_corners);
        else Array.Clear(_corners);
        float bottom = _corners[0].Y, top = _corners[1].Y, left = _corners[0].X, right = _corners[2].X;

        bool first = true;
        foreach (var child in _childRects)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            child.Pivot = _pivot;
            var size = child.SizeDelta;
            // Padding enters once, at the first active child, so inactive children ahead of it
            // take no room.
            if (first)
            {
                d += _padding;
                first = false;
            }
            // Going Up with bottom -50, padding 10, spacing 5 and heights 20 and 30, the first
            // child lands at -50 + 10 + 10 = -30, d becomes 35, and the second lands at -50 + 35 +
            // 15 = 0.
            switch (_layoutDirection)
            {
                case LayoutDirection.Up:
                    child.LocalPosition = new Vector3(0f, bottom + d + size.Y / 2f, 0f);
                    d += size.Y + _spacing;
                    break;
                case LayoutDirection.Down:
                    child.LocalPosition = new Vector3(0f, top - (d + size.Y / 2f), 0f);
                    d += size.Y + _spacing;
                    break;
                case LayoutDirection.Left:
                    child.LocalPosition = new Vector3(right - (d + size.X / 2f), 0f, 0f);
                    d += size.X + _spacing;
                    break;
                case LayoutDirection.Right:
                    child.LocalPosition = new Vector3(left + d + size.X / 2f, 0f, 0f);
                    d += size.X + _spacing;
                    break;
                default:
                    Log.Exception(new ArgumentOutOfRangeException("LayoutDirection", _layoutDirection, "Unexpected enum value"));
                    child.LocalPosition = Vector3.Zero;
                    break;
            }
        }
        OnLayoutUpdated?.Invoke();
    }

    private IEnumerable<RectTransform> ActiveChildren() =>
        Transform.Children.OfType<RectTransform>().Where(c => c.SceneObject.ActiveSelf);

    public Vector2 GetCalculatedSize()
    {
        bool horizontal = _layoutDirection is LayoutDirection.Left or LayoutDirection.Right;
        float along = 0f, across = 0f;
        foreach (var child in ActiveChildren())
        {
            var scaled = child.SizeDelta * new Vector2(child.LocalScale.X, child.LocalScale.Y);
            along += (horizontal ? scaled.X : scaled.Y) + _spacing;
            across = MathF.Max(across, horizontal ? scaled.Y : scaled.X);
        }
        // The loop adds a spacing after each child, so one is taken off again: sizes 20 and 30,
        // spacing 5 and padding 10 give 60 + 20 - 5 = 75.
        along += 2f * _padding - _spacing;
        return horizontal ? new Vector2(along, across) : new Vector2(across, along);
    }

    public Vector2 GetAnchoredPosition(float margin)
    {
        // The result is one step in the stacking direction, as long as the first active child's
        // scaled size plus the margin.
        if (!_offsetFirstElement) return Vector2.Zero;
        var first = ActiveChildren().FirstOrDefault();
        if (first is null) return Vector2.Zero;
        float w = first.SizeDelta.X * first.LocalScale.X + margin;
        float h = first.SizeDelta.Y * first.LocalScale.Y + margin;
        return _layoutDirection switch
        {
            LayoutDirection.Right => new Vector2(w, 0f),
            LayoutDirection.Left => new Vector2(-w, 0f),
            LayoutDirection.Up => new Vector2(0f, h),
            LayoutDirection.Down => new Vector2(0f, -h),
            _ => Vector2.Zero,
        };
    }
}
