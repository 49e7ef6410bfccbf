using Talven.Engine;

namespace Talven.Content.Viewers.Frame;

/// <summary>The backplate of an item's UI; the error card hides it.</summary>
public class ViewerUIBackplate : Component
{
}
