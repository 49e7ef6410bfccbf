namespace Talven.Engine.UI;

/// <summary>What sent a pointer event.</summary>
public enum PointerKind
{
    Mouse = 0,
    Touch = 1,

    /// <summary>A 3D ray (a hand or controller pointer) against world-space canvases.</summary>
    Ray = 2,
}
