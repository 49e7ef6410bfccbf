using Talven.Engine;

namespace Talven.Assets;

/// <summary>The application's named user layers.</summary>
public static class ProjectLayers
{
    public const string TeleportSurface = "TeleportSurface";
    public const string ProcedureIgnoreCollisions = "ProcedureIgnoreCollisions";
    public const string TeleportBlocking = "TeleportBlocking";

    private const int TeleportSurfaceIndex = 8;
    private const int ProcedureIgnoreCollisionsIndex = 9;
    private const int TeleportBlockingIndex = 10;

    /// <summary>The layer number of a project layer; names it first when the engine's table was reset.</summary>
    public static int Get(string name)
    {
        int layer = Layers.NameToLayer(name);
        if (layer >= 0) return layer;
        Layers.Define(TeleportSurfaceIndex, TeleportSurface);
        Layers.Define(ProcedureIgnoreCollisionsIndex, ProcedureIgnoreCollisions);
        Layers.Define(TeleportBlockingIndex, TeleportBlocking);
        return Layers.NameToLayer(name);
    }
}
