using System.Collections;
using Talven.Common;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation.Runtime;
using Talven.Tests.Multiplayer.Matchmaking;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Lobby.Menus;

/// <summary>A desktop tool held by a participant who is not the master, put away around the leave of the room.</summary>
public sealed class DesktopToolLeaveTests : RuntimeTestBase
{
    private const string Template = "Test Desktop Tool";

    private readonly InProcessRooms _rooms;
    private readonly RoomClient _master;
    private readonly RoomClient _holder;
    private readonly HeldTool _tool;

    public DesktopToolLeaveTests()
    {
        _rooms = new InProcessRooms(Host);
        var template = SceneObject.CreateTemplate(Template);
        template.AddComponent<NetworkView>();
        RoomTemplates.Register(Template, template);
        var people = _rooms.InRoom("desktop tools", 2);
        _master = people[0].Client;
        _holder = people[1].Client;
        RoomSpawners.Spawner(_master);
        var spawner = RoomSpawners.Spawner(_holder);
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();

        _tool = new SceneObject("Hand").AddComponent<HeldTool>();
        _tool._networkedName = Template;
        _tool._localFactory = () => new SceneObject("Local tool");
        _tool.Services = new ServiceContainer().Cache(spawner);
        _tool.Toggle();
        Host.RunUntil(() => _tool.Tool is { } t && t.GetComponent<NetworkView>() is { IsMine: true }, 900, "the master handing the tool over");
    }

    public override void Dispose()
    {
        _rooms.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Put_away_in_the_room_the_tool_goes_for_the_master_too()
    {
        _tool.PutAway();
        Host.RunUntil(() => Copies(_master) == 0, 600, "the master losing the tool");
        Assert.DoesNotContain(Lines, l => l.Text.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Put_away_once_the_leave_is_sent_it_asks_the_server_nothing_it_would_refuse()
    {
        Assert.True(_holder.LeaveRoom());
        var tool = _tool.Tool!;
        _tool.PutAway();
        Host.RunUntil(() => _holder.State == RoomClientState.ConnectedToMaster, 600, "the holder leaving");
        Host.Step(5);

        Assert.True(tool.IsDestroyed);
        Assert.Null(_tool.Tool);
        Assert.DoesNotContain(Lines, l => l.Text.Contains("refused", StringComparison.Ordinal));
    }

    private static int Copies(RoomClient client) => client.Views.Values.Count(v => v && v.SceneObject.Name.StartsWith(Template, StringComparison.Ordinal));

    private sealed class HeldTool : DesktopTool
    {
        protected override string Noun => "test tool";

        protected override IEnumerator Equip(SceneObject tool)
        {
            yield break;
        }
    }
}
