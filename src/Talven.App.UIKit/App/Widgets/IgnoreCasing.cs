using Talven.Engine;

namespace Talven.App.Widgets;

/// <summary>A marker set on some dropdowns in the scenes; nothing reads it.</summary>
public class IgnoreCasing : Component
{
}
