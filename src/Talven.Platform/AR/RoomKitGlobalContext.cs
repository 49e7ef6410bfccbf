using Talven.Engine;

namespace Talven.Platform.AR;

/// <summary>The global object of the headset maker's room-understanding kit; the kit's scene holds it at <see cref="RootPath"/>.</summary>
public sealed class RoomKitGlobalContext : Component
{
    public const string RootName = "RoomKit";
    public const string ObjectName = "RoomKitGlobalContext";

    /// <summary>The object's path from the scene root.</summary>
    public const string RootPath = RootName + "/" + ObjectName;

    /// <summary>Builds the kit's object at its fixed path.</summary>
    public static RoomKitGlobalContext Create()
    {
        var root = new SceneObject(RootName);
        var context = new SceneObject(ObjectName);
        context.Transform.SetParent(root.Transform, false);
        return context.AddComponent<RoomKitGlobalContext>();
    }
}
