namespace Talven.Engine.UI;

/// <summary>
/// Something that tells layout how big it wants to be. Values below 0 mean "no opinion"; among the
/// elements on one object the highest <see cref="LayoutPriority"/> with an opinion wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Called children first, before the horizontal values are read.</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Called children first, after widths are set, before the vertical values are read.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
