namespace Talven.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D frame in screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed in front of a camera at a plane distance and filling its view.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rect in the 3D world, drawn into a texture shown as a quad.</summary>
    WorldSpace = 2,
}
