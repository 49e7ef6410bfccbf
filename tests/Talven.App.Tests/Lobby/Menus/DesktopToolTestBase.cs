using System.Collections;
using Talven.Common;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation.Runtime;
using Talven.Tests.Multiplayer.Matchmaking;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Lobby.Menus;

/// <summary>A desktop tool in the hand of the participant of a room of two who is not its master.</summary>
public abstract class DesktopToolTestBase : RuntimeTestBase
{
    protected readonly InProcessRooms _rooms;
    protected readonly RoomClient _master;
    protected readonly RoomClient _holder;
    protected readonly HeldTool _tool;

    /// <summary>The name the tool's networked template is registered under, for this test's room.</summary>
    protected string Template { get; }

    protected DesktopToolTestBase(string template, string room, string noun)
    {
        Template = template;
        _rooms = new InProcessRooms(Host);
        var networked = SceneObject.CreateTemplate(template);
        networked.AddComponent<NetworkView>();
        RoomTemplates.Register(template, networked);
        var people = _rooms.InRoom(room, 2);
        _master = people[0].Client;
        _holder = people[1].Client;
        RoomSpawners.Spawner(_master);
        var spawner = RoomSpawners.Spawner(_holder);
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _tool = new SceneObject("Hand").AddComponent<HeldTool>();
        _tool.ToolNoun = noun;
        _tool._networkedName = template;
        _tool._localFactory = () => new SceneObject("Local tool");
        _tool.Services = new ServiceContainer().Cache(spawner);
    }

    public override void Dispose()
    {
        _rooms.Dispose();
        base.Dispose();
    }

    /// <summary>The copies of the tool the client holds.</summary>
    protected int Copies(RoomClient client) => client.Views.Values.Count(v => v && v.SceneObject.Name.StartsWith(Template, StringComparison.Ordinal));

    /// <summary>A tool that counts how often it was taken into the hand.</summary>
    protected sealed class HeldTool : DesktopTool
    {
        public int Equipped;
        public string ToolNoun = "";

        protected override string Noun => ToolNoun;

        protected override IEnumerator Equip(SceneObject tool)
        {
            Equipped++;
            yield break;
        }
    }
}
