namespace Talven.Procedures.Inspector;

/// <summary>The value kind of the temporary node that marks where a dragged row would drop in a list.</summary>
public static class DragTargetPlaceHolder
{
    public sealed class DummyDragClass;
}
