namespace Talven.Platform.InputToolkit;

/// <summary>A finger on a touch screen as a pointer: a ray from the main camera through the touch.</summary>
public class TouchPointer : LinePointer
{
    public TouchPointer() => PointerExtent = 100f;
}
