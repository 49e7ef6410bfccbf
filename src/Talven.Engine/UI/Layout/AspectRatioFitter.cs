/*
 * Derives a rect's size from an aspect ratio, either one side from the other or both from the
 * parent. The setters, the enable and disable hooks and size changes from outside a pass queue a
 * rebuild through SetDirty. The rebuild then calls SetLayoutVertical, where Apply does the work.
 */
using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Keeps its rect at an aspect ratio (width over height) by one side or by fitting the parent.</summary>
public sealed class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    [SerializeField] private AspectMode _aspectMode;
    [SerializeField] private float _aspectRatio = 1f;

    public AspectMode Mode { get => _aspectMode; set { _aspectMode = value; SetDirty(); } }

    public float AspectRatio
    {
        get => _aspectRatio;
        // The lower bound keeps the divisions in Apply away from zero.
        set { _aspectRatio = Math.Clamp(value, 0.001f, 1000f); SetDirty(); }
    }

    /// <summary>
    /// Left empty because Apply needs both sides, and the height is settled in the vertical pass.
    /// </summary>
    public void SetLayoutHorizontal() { }

    public void SetLayoutVertical() => Apply();

    private void Apply()
    {
        if (RectTransform is not { } rt) return;
        var size = rt.Rect.Size;
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, size.X / _aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, size.Y * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rt.ParentRect.Size;
                var fitted = new Vector2(parent.Y * _aspectRatio, parent.Y);
                bool wider = parent.Y * _aspectRatio < parent.X;
                // The starting candidate matches the parent's height; this swaps in the one that
                // matches its width. With a 200x100 parent and ratio 1, matching height gives
                // 100x100, so wider is true: FitInParent keeps 100x100 and EnvelopeParent takes
                // 200x200.
                if ((_aspectMode == AspectMode.FitInParent) ^ wider) fitted = new Vector2(parent.X, parent.X / _aspectRatio);
                // The anchors span the parent, so the size passed is a difference from the
                // parent's size: 100x100 in 200x100 gives (-100, 0).
                rt.SetPlacement(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, fitted - parent);
                break;
        }
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!LayoutRebuilder.IsRebuilding) SetDirty();
    }

    private void SetDirty()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
