using Talven.Engine;

namespace Talven.Assets;

/// <summary>The application's named user layers.</summary>
public static class ProjectLayers
{
    public const string TeleportSurface = "TeleportSurface";
    public const string ProcedureIgnoreCollisions = "ProcedureIgnoreCollisions";
    public const string TeleportBlocking = "TeleportBlocking";

    /// <summary>Frames with hidden content: left out of the cameras' culling and of interaction masks.</summary>
    public const string HiddenContent = "HiddenContent";

    /// <summary>The content's analytics triggers.</summary>
    public const string ContentAnalytics = "ContentAnalytics";

    /// <summary>Procedure objects that can be grabbed, pressed or touched while an operation waits for it.</summary>
    public const string ProcedureGrabbable = "ProcedureGrabbable";

    /// <summary>The sockets where grabbed procedure objects are placed.</summary>
    public const string ProcedureSocket = "ProcedureSocket";

    /// <summary>Parts of the user's own avatar drawn by the near camera.</summary>
    public const string NearCameraObjects = "NearCameraObjects";

    /// <summary>Strokes: their meshes and colliders, which the eraser sweeps.</summary>
    public const string Drawing = "Drawing";

    /// <summary>Surfaces that take strokes.</summary>
    public const string Drawable = "Drawable";

    /// <summary>What new things stop before: walls and floors, and the items already placed.</summary>
    public static LayerMask Placement => new(1 | 1 << Get(TeleportSurface) | 1 << Get(TeleportBlocking));

    private const int TeleportSurfaceIndex = 8;
    private const int ProcedureIgnoreCollisionsIndex = 9;
    private const int TeleportBlockingIndex = 10;
    private const int HiddenContentIndex = 11;
    private const int ContentAnalyticsIndex = 12;
    private const int NearCameraObjectsIndex = 13;
    private const int ProcedureGrabbableIndex = 14;
    private const int ProcedureSocketIndex = 15;
    private const int DrawingIndex = 16;
    private const int DrawableIndex = 17;

    /// <summary>The layer number of a project layer; names it first when the engine's table was reset.</summary>
    public static int Get(string name)
    {
        int layer = Layers.NameToLayer(name);
        if (layer >= 0) return layer;
        Layers.Define(TeleportSurfaceIndex, TeleportSurface);
        Layers.Define(ProcedureIgnoreCollisionsIndex, ProcedureIgnoreCollisions);
        Layers.Define(TeleportBlockingIndex, TeleportBlocking);
        Layers.Define(HiddenContentIndex, HiddenContent);
        Layers.Define(ContentAnalyticsIndex, ContentAnalytics);
        Layers.Define(NearCameraObjectsIndex, NearCameraObjects);
        Layers.Define(ProcedureGrabbableIndex, ProcedureGrabbable);
        Layers.Define(ProcedureSocketIndex, ProcedureSocket);
        Layers.Define(DrawingIndex, Drawing);
        Layers.Define(DrawableIndex, Drawable);
        return Layers.NameToLayer(name);
    }
}
