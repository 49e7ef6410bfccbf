namespace Talven.Engine.UI;

/// <summary>A component that clips its object's children to the object's rect (masks).</summary>
public interface IClipper
{
    bool ClipsChildren { get; }
}
