using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Layout;

/// <summary>
/// Keeps its rect as tall as its active direct children reach down (children anchored at the top), easing
/// towards that height by a share of the gap each frame unless the step is 1.
/// </summary>
public class AutoFitHeightToChildren : Component
{
    [SerializeField] internal float _adjustStepPercent = 1f;

    /// <summary>The height the children ask for: the lowest bottom edge below the top, at least 0.</summary>
    public float TargetHeight
    {
        get
        {
            float target = 0f;
            for (int i = 0; i < Transform.Children.Count; i++)
            {
                var child = Transform.Children[i];
                if (child.SceneObject.ActiveSelf && child is RectTransform rect) target = MathF.Max(target, -rect.OffsetMin.Y);
            }
            return target;
        }
    }

    private RectTransform? Rect => Transform as RectTransform;

    protected override void LateUpdate()
    {
        if (Rect is not { } rect) return;
        float target = TargetHeight, current = rect.Rect.Height;
        float next = _adjustStepPercent < 1f && MathF.Abs(target - current) > 2f ? current + _adjustStepPercent * (target - current) : target;
        if (next == current) return;
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, next);
        // A layout group above places what follows by this height.
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    /// <summary>Takes the children's height at once, without easing.</summary>
    public void QuickLayout()
    {
        if (Rect is not { } rect) return;
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, TargetHeight);
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }
}
