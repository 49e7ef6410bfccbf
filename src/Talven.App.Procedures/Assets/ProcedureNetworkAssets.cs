using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Procedures.Runtime;

namespace Talven.Assets;

/// <summary>The network registry of procedure objects and the room template of its position trackers.</summary>
public static class ProcedureNetworkAssets
{
    public const string RegistryName = "NetworkRegistry";

    /// <summary>The registry's object under a parent, on its own scene view; registers the tracker template by name.</summary>
    public static NetworkRegistry BuildRegistry(Transform? parent, RoomClient client, int viewId)
    {
        RoomTemplates.Register(NetworkRegistry.TrackerTemplateName, TrackerTemplate());
        var so = new SceneObject(RegistryName);
        so.SetActive(false);
        if (parent is not null) so.Transform.SetParent(parent, false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = viewId;
        var registry = so.AddComponent<NetworkRegistry>();
        so.SetActive(true);
        return registry;
    }

    /// <summary>A tracker: its view, the pose stream and the tracker.</summary>
    public static SceneObject TrackerTemplate()
    {
        var template = SceneObject.CreateTemplate(NetworkRegistry.TrackerTemplateName);
        template.AddComponent<NetworkView>();
        template.AddComponent<NetworkTransformController>();
        template.AddComponent<NetworkedPositionTracker>();
        return template;
    }
}
