/*
 * Checks the laser's beam geometry and colour on a plain engine host, then its shared state in a
 * room with a master. The visuals tests instantiate the networked laser directly and read its
 * beam, reticle and material. The tool tests spawn it through its wrapper and compare the beam
 * flag on the owner's and the master's copies, along with the record in ToolInteractionState. The
 * last class lets the owner leave and expects the master's copy to go. Changes cross the room with
 * a delay, so the master's side is checked through Until.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Players;
using Talven.Platform.InputToolkit;
using Talven.UI.Tools;
using Talven.Xr.Interaction.Tools;

namespace Talven.Tests.Xr.Tools;

public sealed class LaserPointerVisualsTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static LaserPointerVisuals Laser()
    {
        var laser = EngineObject.Instantiate(ToolAssets.BuildNetworkedLaser());
        laser.SetActive(true);
        var visuals = laser.GetComponent<LaserPointerVisuals>()!;
        // The laser is made without its wrapper here, so the helper turns the beam on itself.
        visuals.SetBeamActive(true);
        return visuals;
    }

    private static void Wall(float distance)
    {
        var wall = new SceneObject("Wall");
        // The box is 0.1 deep, so adding half of that puts its near face at 0.12 + distance, where
        // 0.12 is the beam's start on Z. For a distance of 0.5 the centre is at 0.67 and the face
        // at 0.62.
        wall.Transform.Position = new Vector3(0f, 0f, 0.12f + distance + 0.05f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.1f);
    }

    [Fact]
    public void A_beam_at_nothing_is_100_m_long_with_its_reticle_at_minus_100_times_its_direction()
    {
        var laser = Laser();
        _host.Step();

        // The end includes the start offset, 0.12 + 100, whereas the reticle position below is the
        // bare direction times -100, without the offset.
        Assert.Equal(new Vector3(0f, 0f, 100.12f), laser.BeamEnd);
        Assert.Equal(new Vector3(0f, 0f, -100f), laser._reticle!.Position);
        Assert.Equal(100f, laser._graphicChild!.LocalScale.Z, 3);
        // The graphic is stretched around its centre, so it sits at half the beam's length: 100 /
        // 2 = 50.
        Assert.Equal(50f, laser._graphicChild.LocalPosition.Z, 3);
    }

    /// <summary>
    /// The factor is the hit distance held between 0.3 and 1: 0.2 is raised to 0.3, 0.5 stays as it
    /// is, and 2 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    public void A_hit_scales_the_reticle_by_its_distance_between_the_bounds(float distance, float factor)
    {
        Wall(distance);
        var laser = Laser();
        // Read before the step, because the step rescales the reticle and the factor applies to
        // its initial size.
        var baseScale = laser._reticle!.LocalScale;
        _host.Step();

        Assert.Equal(0.12f + distance, laser._reticle.Position.Z, 4);
        Assert.Equal(baseScale.X * factor, laser._reticle.LocalScale.X, 4);
        Assert.Equal(distance, laser._graphicChild!.LocalScale.Z, 3);
    }

    [Fact]
    public void A_colour_keeps_the_beams_alpha_from_its_creation()
    {
        var laser = Laser();
        // The alpha of 0.2 passed here must be dropped in favour of the one in BeamColor, both in
        // the reported state and on the material.
        laser.SetBeamColor(new Color(1f, 0f, 0f, 0.2f));
        Assert.Equal(new Color(1f, 0f, 0f, ToolAssets.BeamColor.A), laser.GetBeamStateDouple().OwnerColor);
        Assert.Equal(new Color(1f, 0f, 0f, ToolAssets.BeamColor.A), laser._beamMaterial!.Color);
    }
}

public sealed class LaserPointerToolTests : IDisposable
{
    private readonly ToolRoom _room = new(ToolAssets.BuildNetworkedLaser);
    private readonly ToolInteractionState _tools = new();

    public LaserPointerToolTests() => _tools.Publish(true);

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Returns the tool with both copies of its laser: Mine on the spawning side and Theirs on the
    /// master, matched by view id.
    /// </summary>
    private (LaserPointer Tool, LaserPointerVisuals Mine, LaserPointerVisuals Theirs) Spawned()
    {
        var tool = ToolRoom.Instance(ToolAssets.BuildLaserWrapper()).GetComponent<LaserPointer>()!;
        _room.Until(() => tool._sync is not null && ToolRoom.CopiesOn(_room.Master) == 1, "the laser on both sides");
        var view = tool._sync!.GetComponent<Talven.Platform.Rooms.NetworkView>()!;
        var theirs = _room.Master.GetView(view.ViewId)!.GetComponent<LaserPointerVisuals>()!;
        return (tool, tool._sync.GetComponent<LaserPointerVisuals>()!, theirs);
    }

    [Fact]
    public void The_owners_spawn_turns_the_beam_on_a_release_off_and_a_grab_on_again_for_everybody()
    {
        var (tool, mine, theirs) = Spawned();
        Assert.True(mine.beamActive);
        Assert.Same(tool, _tools.LaserPointerToolGrabbed.Value);
        // Waiting for the beam to come on first ensures that the later wait for it to go off sees
        // a real change.
        _room.Until(() => theirs.beamActive, "the beam on for the master");

        var hand = TestHands.Pointer<SpherePointer>(Handedness.Right);
        tool.Grab(hand);
        tool.Release(hand);
        Assert.False(mine.beamActive);
        _room.Until(() => !theirs.beamActive, "the beam off for the master");

        tool.Grab(hand);
        _room.Until(() => theirs.beamActive, "the beam on again");
    }

    [Fact]
    public void A_laser_destroyed_before_its_tool_despawned_still_clears_its_record()
    {
        var (tool, _, _) = Spawned();
        // The tool object is destroyed without a call to Despawn, so the destruction itself has to
        // clear the record and remove the master's copy.
        EngineObject.Destroy(tool.SceneObject);
        _room.Host.Step();
        Assert.Null(_tools.LaserPointerToolGrabbed.Value);
        _room.Until(() => ToolRoom.CopiesOn(_room.Master) == 0, "the laser gone for the master");
    }

    [Fact]
    public void A_forged_beam_call_from_another_participant_is_ignored()
    {
        var (_, mine, theirs) = Spawned();
        _room.Until(() => theirs.beamActive, "the beam on for the master");
        var mastersView = theirs.GetComponent<Talven.Platform.Rooms.NetworkView>()!;

        // The master sends "off" for a laser that the other participant owns, so the owner's beam
        // must stay on.
        Assert.True(mastersView.Rpc("RpcSetBeamState", Talven.Platform.Rooms.RemoteCallTarget.Others, false));
        // The owner's answer to a state request sent after shows the forged call arrived before it.
        theirs.SetBeamActive(false);
        Assert.True(mastersView.Rpc("RpcRequestLaserState", Talven.Platform.Rooms.RemoteCallTarget.Others, _room.Master.LocalPlayer.ActorNumber));
        // The master's copy was just switched off locally, so its coming on again shows that the
        // owner answered, and that the owner's own state is still on.
        _room.Until(() => theirs.beamActive, "the owner's answer");
        Assert.True(mine.beamActive);
    }
}

public sealed class OrphanedLaserTests : IDisposable
{
    private readonly ToolRoom _room = new(ToolAssets.BuildNetworkedLaser);

    public OrphanedLaserTests()
    {
        // The master's matchmaker, which tells its copy of the laser that the owner left.
        var matchMaker = new SceneObject("Master's matchmaker").AddComponent<Talven.Multiplayer.Matchmaking.NetworkMatchMaker>();
        // The matchmaker works with the room's existing master client, so it must not connect by
        // itself.
        matchMaker.AutoConnect = false;
        matchMaker.Client = _room.Master;
        Talven.Multiplayer.Matchmaking.MatchMakerReference.Implementation = matchMaker;
    }

    public void Dispose() => _room.Dispose();

    [Fact]
    public void The_master_removes_the_beam_of_an_owner_who_left()
    {
        var tool = ToolRoom.Instance(ToolAssets.BuildLaserWrapper()).GetComponent<LaserPointer>()!;
        // The master must hold a copy before the owner leaves, or the final count of 0 would prove
        // nothing.
        _room.Until(() => tool._sync is not null && ToolRoom.CopiesOn(_room.Master) == 1, "the laser on both sides");

        // The owner leaves without despawning the laser, which leaves its copy on the master to be
        // cleaned up.
        Assert.True(_room.Requester.LeaveRoom());
        _room.Until(() => ToolRoom.CopiesOn(_room.Master) == 0, "the orphaned laser gone for the master");
    }
}

