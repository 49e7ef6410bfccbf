using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.XRCore.Emulators;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr.Rig.Emulators;

/// <summary>The desktop rig as the scenes build it: keys walk it over the teleport surfaces and walls stop it.</summary>
public class PcRigTests : EngineTestBase
{
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void W_walks_the_rig_whether_its_floor_was_there_when_it_woke_or_came_later(bool floorLater)
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        if (!floorLater) Floor();
        var rig = RigAssets.BuildPcRig(Vector3.Zero);
        Host.Step(2);
        if (floorLater) Floor();
        Host.Step(2);
        Input.PressKey(KeyCode.W);
        Host.Step(30);
        Input.ReleaseKey(KeyCode.W);
        var foot = rig.Emulator.FootTransform.Position;
        Assert.True(foot.Z > 1f, $"walked forward to {foot}");
        Assert.Equal(0f, foot.Y, 3);
        Assert.Equal(1.7f, rig.Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_wall_of_teleport_surface_stops_the_walk_before_it()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        Floor();
        Box("Wall", new Vector3(0f, 1.5f, 2f), new Vector3(10f, 3f, 0.1f), TeleportLayer);
        var rig = RigAssets.BuildPcRig(Vector3.Zero);
        Host.Step(2);
        Input.PressKey(KeyCode.W);
        Host.Step(120);
        Input.ReleaseKey(KeyCode.W);
        var foot = rig.Emulator.FootTransform.Position;
        Assert.InRange(foot.Z, 1.5f, 2f - 0.05f - 0.3f + 0.02f);
        Assert.Equal(0f, foot.Y, 3);
    }
}
