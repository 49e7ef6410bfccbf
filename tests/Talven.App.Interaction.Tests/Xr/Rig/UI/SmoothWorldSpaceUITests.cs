/*
 * Checks how a world-space panel stays in view of the user's head. Panel() builds a rig and a
 * canvas carrying the follow component; the tests then turn the head, put up a wall or pin the
 * panel, run enough steps for the movement to settle, and compare the panel's pose with the
 * head's.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;
using Talven.Xr.Rig.UI;
using Talven.XRCore;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr.Rig;

public class SmoothWorldSpaceUITests : EngineTestBase
{
    /// <summary>
    /// The mask holds only BlockingLayer, so an obstacle must be created on that layer to hold the
    /// panel back.
    /// </summary>
    private (BaseXRDeviceManager Rig, SmoothWorldSpaceUI Panel) Panel()
    {
        var rig = Manager<BaseXRDeviceManager>();
        var canvas = UIFactory.CreateWorldCanvas("Panel", new Vector2(400f, 300f), 0.4f);
        var panel = canvas.SceneObject.AddComponent<SmoothWorldSpaceUI>();
        panel.RaycastLayerMask = new LayerMask(1 << BlockingLayer);
        Host.Step();
        return (rig, panel);
    }

    private static void Turn(BaseXRDeviceManager rig, float yaw) => rig.CameraRigHead!.LocalRotation = Mathx.FromEuler(0f, yaw, 0f);

    [Fact]
    public void The_panel_starts_in_front_and_facing_away_from_the_eyes()
    {
        var (rig, panel) = Panel();
        // The eyes are at a height of 1.6 and the panel hangs 1 m ahead. Its forward is the view
        // direction, so it points away from the user.
        Near(new Vector3(0f, 1.6f, 1f), panel.Transform.Position, 1e-3f);
        Near(Vector3.UnitZ, panel.Transform.Forward, 1e-3f);
        Assert.Contains(EngineObject.FindObjectsByType<Transform>(), t => t.SceneObject.Name == SmoothWorldSpaceUI.KeyboardCameraAnchorName);
        Assert.NotNull(rig);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(90f, true)]
    public void A_small_turn_leaves_the_panel_and_a_large_one_brings_it_back_in_front(float yaw, bool follows)
    {
        var (rig, panel) = Panel();
        var before = panel.Transform.Position;
        Turn(rig, yaw);
        // Following takes time, hence the many steps. The panel need not return to the centre of
        // the view: up to 31 degrees off is accepted.
        Host.Step(120);

        var head = rig.CameraRigHead!;
        if (follows)
        {
            float angle = MathF.Acos(Vector3.Dot(head.Forward, Vector3.Normalize(panel.Transform.Position - head.Position))) * 180f / MathF.PI;
            Assert.True(angle <= 31f, $"the panel is {angle} degrees off the view");
            Assert.True(Vector3.Dot(panel.Transform.Forward, head.Forward) > 0.8f, "it faces the user");
        }
        else Near(before, panel.Transform.Position, 1e-3f);
        Assert.Equal(1f, Vector3.Distance(head.Position, panel.Transform.Position), 2);
    }

    [Fact]
    public void A_wall_half_a_metre_ahead_stops_the_panel_in_front_of_it_turned_parallel()
    {
        var (rig, panel) = Panel();
        // The wall's centre is 0.5 m ahead and it is 0.1 m thick. Turned by 20 degrees, its near
        // face crosses the line of sight at about 0.45 m, well inside the panel's usual 1 m.
        Box("Wall", new Vector3(0f, 1.6f, 0.5f), new Vector3(4f, 3f, 0.1f), BlockingLayer, Mathx.FromEuler(0f, 20f, 0f));
        Host.Step(60);

        float distance = Vector3.Distance(rig.CameraRigHead!.Position, panel.Transform.Position);
        Assert.True(distance <= 0.5f, $"the panel is {distance} away");
        Assert.True(Vector3.Dot(panel.Transform.Forward, Vector3.Transform(Vector3.UnitZ, Mathx.FromEuler(0f, 20f, 0f))) > 0.99f, "parallel to the wall");
    }

    [Fact]
    public void A_pinned_panel_stays_and_re_enabling_unpins_it_in_front_of_the_user()
    {
        var (rig, panel) = Panel();
        panel.TogglePin();
        var pinnedAt = panel.Transform.Position;
        var pinnedRotation = panel.Transform.Rotation;
        // This is more than the 90 degrees that make an unpinned panel follow, so only the pin can
        // hold it.
        Turn(rig, 120f);
        Host.Step(60);
        Near(pinnedAt, panel.Transform.Position);
        Assert.Equal(pinnedRotation, panel.Transform.Rotation);

        panel.Enabled = false;
        // No step runs before the checks: enabling must itself clear the pin and put the panel in
        // front at once.
        panel.Enabled = true;

        Assert.False(panel.IsPinned);
        var head = rig.CameraRigHead!;
        Near(head.Position + head.Forward, panel.Transform.Position, 1e-3f);
    }
}
