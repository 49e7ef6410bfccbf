/*
 * Supplies hand-set layout sizes that compete with those of the other elements on the same object.
 * Layout reads the properties during a pass, and changing one queues a new pass through SetDirty.
 * The sizes start at -1, meaning no opinion, so a fresh element changes nothing until a value is
 * set.
 */
namespace Talven.Engine.UI;

/// <summary>Overrides an object's layout sizes (values below 0 leave them to the other elements) or takes it out of layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _minWidth = -1f;
    [SerializeField] private float _minHeight = -1f;
    [SerializeField] private float _preferredWidth = -1f;
    [SerializeField] private float _preferredHeight = -1f;
    [SerializeField] private float _flexibleWidth = -1f;
    [SerializeField] private float _flexibleHeight = -1f;
    /// <summary>
    /// Higher than the 0 that layout groups report by default, so a size set here beats that of a
    /// group on the same object.
    /// </summary>
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; SetDirty(); } }

    /// <summary>
    /// Both input steps are empty because the values are stored, not measured from content.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Disabling also queues a pass, so the sizes are worked out again without this element.
    /// </summary>
    protected override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        // Requests made while a pass is running are dropped by MarkLayoutForRebuild, so a value
        // changed then does not queue a pass of its own.
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
