using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Multiplayer.Matchmaking;
using Talven.Tests.Platform.Rooms;
using Talven.Xr.Interaction.Tools;
using Talven.XRCore;

namespace Talven.Tests.Xr.Tools;

/// <summary>
/// Two participants on the in-process relay: P1 the master, P2 who asks for tools. Each has its own spawner;
/// the services handed to what wakes here name P2's, so wrappers made here spawn for P2.
/// </summary>
public sealed class ToolRoom : IDisposable
{
    public const string ToolTemplate = "Test Networked Tool";
    private const int SpawnerView = 7;

    public readonly EngineTestHost Host = new();
    private readonly InProcessRooms _rooms;

    private static string _toolObjectName = ToolTemplate;

    public ToolRoom(Func<SceneObject>? networkedTool = null)
    {
        _rooms = new InProcessRooms(Host);
        var template = (networkedTool ?? NetworkedTool)();
        _toolObjectName = template.Name;
        RoomTemplates.Register(ToolTemplate, template);
        var people = _rooms.InRoom("tools", 2);
        Master = people[0].Client;
        Requester = people[1].Client;
        Spawner(Master);
        _handOut = new ServiceHandOut(new ServiceContainer().Cache(Spawner(Requester)).Cache(Hands), () => false);
    }

    private readonly ServiceHandOut _handOut;

    public RoomClient Master { get; }

    public RoomClient Requester { get; }

    /// <summary>P2's hand menus, which its tools block.</summary>
    public HandMenus Hands { get; } = new();

    public void Dispose()
    {
        _handOut.Dispose();
        _rooms.Dispose();
        Host.Dispose();
    }

    /// <summary>An instance of a wrapper template whose networked part is this room's tool.</summary>
    public static SceneObject Instance(SceneObject wrapperTemplate)
    {
        wrapperTemplate.GetComponent<NetworkedToolWrapper>()!._networkTemplateName = ToolTemplate;
        var wrapper = EngineObject.Instantiate(wrapperTemplate);
        wrapper.SetActive(true);
        return wrapper;
    }

    public void Until(Func<bool> condition, string what, int frames = 900) => Host.RunUntil(condition, frames, what);

    private static ObjectSpawner Spawner(RoomClient client) => RoomSpawners.Spawner(client, SpawnerView);

    public static SceneObject NetworkedTool()
    {
        var tool = SceneObject.CreateTemplate(ToolTemplate);
        tool.AddComponent<NetworkView>();
        return tool;
    }

    /// <summary>A wrapper template: collider, networked part, and the wrapper component T.</summary>
    public static SceneObject WrapperTemplate<T>(bool spawnDelayed = false, string name = "Wrapper") where T : ToolWrapperBase, new()
    {
        var wrapper = SceneObject.CreateTemplate(name);
        wrapper.SetActive(false);
        wrapper.AddComponent<BoxCollider>();
        var networked = wrapper.AddComponent<NetworkedToolWrapper>();
        networked._networkTemplateName = ToolTemplate;
        networked.SpawnDelayed = spawnDelayed;
        networked._useCurrentPositionAndRotaionWhenSpawning = true;
        wrapper.AddComponent<T>();
        return wrapper;
    }

    /// <summary>The copies of the networked tool each participant holds.</summary>
    public static int CopiesOn(RoomClient client) => client.Views.Values.Count(v => v && v.SceneObject.Name.StartsWith(_toolObjectName, StringComparison.Ordinal));
}

/// <summary>A wrapper with no behaviour of its own.</summary>
public sealed class PlainTool : ToolWrapperBase
{
}
