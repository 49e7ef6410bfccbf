using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>Carried by every bounds-control handle: what it does and along which axis.</summary>
public class HandleCursorInfo : Component
{
    public HandleAction Action { get; set; }

    public HandleAxis Axis { get; set; }

    public HandleType Type { get; set; }
}
