using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Lists;

namespace Talven.Common.PerformanceReport.UI;

/// <summary>A header row of the space report: a title with an optional icon.</summary>
public class SpaceReportHeaderView : AbstractListEntry
{
    [SerializeField] internal Image? _icon;
    [SerializeField] internal SceneObject? _iconHolder;
    [SerializeField] internal Label? _titleText;

    public void Setup(string? title, Sprite? icon)
    {
        if (_icon is not null) _icon.Sprite = icon;
        if (_titleText is not null) _titleText.Text = string.IsNullOrEmpty(title) ? "Untitled" : title;
        _iconHolder?.SetActive(icon is not null);
    }
}
