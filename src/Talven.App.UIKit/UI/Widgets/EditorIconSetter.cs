using Talven.Engine;

namespace Talven.UI.Widgets;

/// <summary>Only marks objects while editing scenes; it removes itself when the object is made.</summary>
public class EditorIconSetter : Component
{
    protected override void Awake() => Destroy(this);
}
