/*
 * Checks when a HintHolder shows its label and line: it depends on the angle between the view and
 * the hint, and on a shared ControllerHints switch. Hint() wires one hint by hand in front of a
 * camera. The tests then turn that camera with Look, step the host so the hint can react and fade,
 * and read Visible, the group's alpha and the line's width. The last test takes whole rigs from
 * RigAssets instead, so it covers the wiring there.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;
using Talven.UI.Tooltips;

namespace Talven.Tests.UI.Tooltips;

public class HintHolderTests : EngineTestBase
{
    private readonly ControllerHints _switch = new();

    private (HintHolder Hint, Transform Camera, CanvasGroup Group, LineRenderer Line) Hint()
    {
        var camera = new SceneObject("Camera").Transform;
        var origin = new SceneObject("Trigger button").Transform;
        origin.Position = new Vector3(0f, 0f, 1f);
        var canvas = UIFactory.CreateCanvas("Hint Canvas", RenderMode.WorldSpace);
        var holder = UIObject.Create("Holder", canvas.Transform);
        var group = UIObject.Create<CanvasGroup>("Label", holder.Transform);
        var hintObject = new SceneObject("Hint");
        // The object stays inactive until its camera, origin, holder, line and services are set,
        // so the hint never wakes half wired.
        hintObject.SetActive(false);
        var line = hintObject.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.004f;
        var hint = hintObject.AddComponent<HintHolder>();
        hint._cameraTransform = camera;
        hint._hintOrigo = origin;
        hint._tooltipHolder = holder.Rect();
        hint._lineHolder = line;
        hint.Services = new Talven.Foundation.Runtime.ServiceContainer().Cache(_switch);
        hintObject.SetActive(true);
        return (hint, camera, group, line);
    }

    /// <summary>
    /// The origin lies straight ahead on +Z, so a turn about the vertical axis by this many degrees
    /// is also the angle between the view and the hint.
    /// </summary>
    private static void Look(Transform camera, float degreesAway) => camera.Rotation = Mathx.FromEuler(0f, degreesAway, 0f);

    [Fact]
    public void A_hint_shows_only_when_looked_at_closely_and_hides_once_the_view_turns_well_away()
    {
        var (hint, camera, group, line) = Hint();
        Look(camera, 30f);
        Host.Step(30);
        Assert.False(hint.Visible);

        Look(camera, 15f);
        Host.Step(30);
        Assert.True(hint.Visible);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.004f, line.StartWidth, 5);

        // Opening and closing have different limits. A closed hint stayed closed at 30 degrees,
        // yet an open one survives 40 and closes only by 50, so small head movements do not make
        // it flicker.
        Look(camera, 40f);
        Host.Step(30);
        Assert.True(hint.Visible);

        Look(camera, 50f);
        Host.Step(30);
        Assert.False(hint.Visible);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0f, line.EndWidth);
    }

    [Fact]
    public void The_switch_hides_every_hint_and_the_label_floats_above_its_origin()
    {
        var (hint, camera, _, _) = Hint();
        Look(camera, 0f);
        _switch.ShowControllerHints = false;
        Host.Step(30);
        Assert.False(hint.Visible);
        // Checked while the hint is hidden: the holder keeps its place 0.15 above the origin at
        // (0, 0, 1) even then.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.15f, 1f), hint._tooltipHolder!.Transform.Position) < 1e-4f);

        _switch.ShowControllerHints = true;
        Host.Step();
        Assert.True(hint.Visible);
    }

    [Fact]
    public void The_headset_rig_carries_a_hint_on_each_controller_that_shows_when_looked_at_and_the_desktop_rig_none()
    {
        var rig = RigAssets.BuildRig(Vector3.Zero);
        var hints = new[] { rig.LeftController, rig.RightController }.Select(c => c.SceneObject.GetComponentInChildren<HintHolder>()!).ToArray();
        Assert.All(hints, h => Assert.Same(rig.VrSetup.CameraRigHead, h._cameraTransform));
        var left = hints[0];
        Assert.Same(rig.LeftController, left._hintOrigo);

        var head = rig.VrSetup.CameraRigHead!;
        // The factor -1 turns the head directly away from the right controller.
        head.Rotation = Mathx.LookRotation(Vector3.Normalize(rig.RightController.Position - head.Position) * -1f, Vector3.UnitY);
        Host.Step(30);
        Assert.False(left.Visible);

        head.Rotation = Mathx.LookRotation(Vector3.Normalize(rig.LeftController.Position - head.Position), Vector3.UnitY);
        Host.Step(30);
        Assert.True(left.Visible);
        Assert.Equal(1f, left._tooltipHolder!.SceneObject.GetComponentInChildren<CanvasGroup>()!.Alpha);
        Assert.Contains("teleport", left._tooltipHolder.SceneObject.GetComponentInChildren<Label>()!.Text);

        // The desktop rig's controllers are not held by anyone: no hints there.
        var desktop = RigAssets.BuildRig(Vector3.Zero, desktop: true);
        // Passing true searches inactive children too, so a hint that was merely switched off
        // would also fail here.
        Assert.Null(desktop.LeftController.SceneObject.GetComponentInChildren<HintHolder>(true));
        Assert.Null(desktop.RightController.SceneObject.GetComponentInChildren<HintHolder>(true));
    }
}
