namespace Talven.Procedures.Inspector;

/// <summary>The inspector's node of one edited value: the value shown and the node of the value that holds it.</summary>
public class TypeInstanceTracker
{
    public TypeInstanceTracker(object? value, TypeInstanceTracker? parent)
    {
        Value = value;
        Parent = parent;
    }

    public object? Value;

    public TypeInstanceTracker? Parent;
}
