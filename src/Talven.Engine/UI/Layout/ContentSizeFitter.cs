/*
 * Resizes a rect to what its layout elements report, with a separate mode for width and height.
 * The layout pass calls the two SetLayout methods, which both go through Fit. As a self controller
 * it runs before a group on the same object, so that group places its children in the fitted size.
 * Property changes and outside resizes queue a new pass through SetDirty.
 */
namespace Talven.Engine.UI;

/// <summary>Sizes its own rect to the min or preferred size of its layout elements (a group's content, a label's text).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // Unconstrained leaves the size on this axis as it is.
        if (mode == FitMode.Unconstrained || RectTransform is not { } rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange()
    {
        // Fit itself changes the rect, so resizes during a pass are not treated as new requests.
        if (!LayoutRebuilder.IsRebuilding) SetDirty();
    }

    private void SetDirty()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
