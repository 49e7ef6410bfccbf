/*
 * Lays out a row or column of UI children and fits the object around them. Resize first gathers
 * the active children that hold a nested resizer or a label and settles their sizes, then adds
 * those up for its own size, then places each child by its insets. The order matters, because both
 * later passes read the sizes set in the first.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>Sizes its object to its active children (nested resizers first, texts at their preferred size) and stacks them with paddings.</summary>
public class SelfResizer : Component
{
    public bool ChildrenVertical = true;
    public float LeftPadding;
    public float RightPadding;
    public float TopPadding;
    public float BottomPadding;

    private readonly List<RectTransform> _collected = new();

    public virtual void Resize()
    {
        _collected.Clear();
        foreach (var child in Transform.Children)
        {
            // Children with neither a resizer nor a label are also left out, so they keep their
            // size and place.
            if (child is not RectTransform rect || child.SceneObject.IsDestroyed || !child.SceneObject.ActiveSelf) continue;
            if (child.SceneObject.GetComponent<SelfResizer>() is { } nested)
            {
                nested.Resize();
                _collected.Add(rect);
            }
            else if (child.SceneObject.GetComponent<Label>() is { } label)
            {
                // The height is measured one unit wider than the width set, which leaves slack
                // against wrapping.
                rect.SizeDelta = new Vector2(label.PreferredWidth, label.GetPreferredValues(label.PreferredWidth + 1f).Y);
                _collected.Add(rect);
            }
        }
        float width = 0f, height = 0f;
        foreach (var rect in _collected)
        {
            var size = rect.SizeDelta;
            if (ChildrenVertical)
            {
                height += size.Y;
                width = size.X;
            }
            else
            {
                width += size.X;
                height = size.Y;
            }
        }
        // Stacked vertically, heights 20 and 30 with paddings of 5 give 60, with top insets 5 and
        // 25.
        if (Transform is RectTransform own) own.SizeDelta = new Vector2(width + LeftPadding + RightPadding, height + TopPadding + BottomPadding);
        float x = LeftPadding, y = TopPadding;
        foreach (var rect in _collected)
        {
            var size = rect.SizeDelta;
            rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, x, size.X);
            rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, y, size.Y);
            if (ChildrenVertical) y += size.Y;
            else x += size.X;
        }
        _collected.Clear();
    }
}
