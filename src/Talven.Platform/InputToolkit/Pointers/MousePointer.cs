using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>The desktop mouse as a pointer: a ray from the main camera through the mouse position.</summary>
public class MousePointer : LinePointer
{
    public MousePointer() => PointerExtent = 100f;
}
