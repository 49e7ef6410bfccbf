using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.UILayout;

/// <summary>Base of the rows a recycling list reuses: each keeps its rectangle and the row it shows now.</summary>
public class RecyclingListViewItem : Component
{
    private RectTransform? _rectTransform;

    /// <summary>The row of the list this item shows.</summary>
    public int currentRow { get; set; }

    public RectTransform? RectTransform => _rectTransform;

    protected override void Awake() => _rectTransform = Transform as RectTransform;
}
