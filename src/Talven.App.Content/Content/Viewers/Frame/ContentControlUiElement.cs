using Talven.Engine;

namespace Talven.Content.Viewers.Frame;

/// <summary>A control of an item's control bar: clicks on it do not close the bar's pop-up lists.</summary>
public class ContentControlUiElement : Component
{
}
