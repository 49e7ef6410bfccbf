namespace Talven.Procedures.Inspector;

/// <summary>The row shown where a dragged row would drop in a list: the tree's temporary node of its marker type.</summary>
public class DragTargetPlaceHolder : DisplayBase
{
    /// <summary>The value kind of the temporary node that marks the drop position.</summary>
    public sealed class DummyDragClass;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(DummyDragClass);
}
