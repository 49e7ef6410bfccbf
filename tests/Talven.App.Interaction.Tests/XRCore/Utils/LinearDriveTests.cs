/*
 * Drags a LinearDrive handle and checks that it stays on the line between two transforms and
 * reports its place there as a mapping from 0 to 1. The line runs from x = 0 to x = 2, so the
 * mapping is x / 2, clamped at both ends. Between Grab and Release each host step pulls the handle
 * back onto the line and announces the mapping. One test grabs through the handle's pointer
 * events, the others call Grab directly and move the handle themselves.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.XRCore;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr;

public class LinearDriveTests : EngineTestBase
{
    private static LinearDrive Drive(Vector3 handle)
    {
        var start = new SceneObject("Start").Transform;
        var end = new SceneObject("End").Transform;
        end.Position = new Vector3(2f, 0f, 0f);
        var so = new SceneObject("Handle");
        // Activation waits until both ends of the line are assigned, since the drive works out its
        // starting mapping from them.
        so.SetActive(false);
        so.Transform.Position = handle;
        so.AddComponent<BoxCollider>();
        var drive = so.AddComponent<LinearDrive>();
        drive.StartPosition = start;
        drive.EndPosition = end;
        so.SetActive(true);
        return drive;
    }

    /// <summary>
    /// At x = 3 the ratio 1.5 is cut to 1 and the handle held at 2; at x = 1 the sideways 0.7 is
    /// dropped and the ratio is 0.5; at x = -1 it is held at 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 1f, 2f)]    // beyond the end: held at the end
    [InlineData(1f, 0.7f, 0.5f, 1f)] // sideways off the line: back at its projection
    [InlineData(-1f, 0f, 0f, 0f)]
    public void A_dragged_handle_is_held_on_the_line(float x, float y, float mapping, float heldX)
    {
        var drive = Drive(new Vector3(0.5f, 0f, 0f));
        var announced = new List<float>();
        drive.OnLinearMappingUpdated += announced.Add;
        // With null no hand leads the handle, so the position set below is what the next step
        // corrects. The collider is off while grabbed and must return on release.
        drive.Grab(null);
        Assert.False(drive.GetComponent<BoxCollider>()!.Enabled);

        drive.Transform.Position = new Vector3(x, y, 0f);
        Host.Step();

        Assert.Equal(mapping, drive.LinearMapping, 4);
        Assert.Equal(mapping, announced[^1], 4);
        Near(new Vector3(heldX, 0f, 0f), drive.Transform.Position);
        drive.Release(null);
        Assert.True(drive.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void The_handles_pointer_press_drags_it_along_the_line_and_its_release_lets_go()
    {
        var start = new SceneObject("Start").Transform;
        var end = new SceneObject("End").Transform;
        end.Position = new Vector3(2f, 0f, 0f);
        var so = new SceneObject("Handle");
        so.SetActive(false);
        so.AddComponent<BoxCollider>();
        var handle = so.AddComponent<SimpleInteractable>();
        var drive = so.AddComponent<LinearDrive>();
        drive.StartPosition = start;
        drive.EndPosition = end;
        so.SetActive(true);
        var hand = TestHands.Pointer<Talven.Platform.InputToolkit.SpherePointer>(Talven.Platform.InputToolkit.Handedness.Right);
        hand.Transform.Position = new Vector3(1.5f, 0.3f, 0f);

        handle.OnPointerDown(TestHands.Event(hand));
        Host.Step();
        Assert.True(drive.IsGrabbed);
        // The hand is at x = 1.5, so the mapping is 1.5 / 2 = 0.75; its height of 0.3 has no
        // effect.
        Assert.Equal(0.75f, drive.LinearMapping, 4);

        handle.OnPointerUp(TestHands.Event(hand));
        Assert.False(drive.IsGrabbed);
        Near(new Vector3(1.5f, 0f, 0f), drive.Transform.Position);
    }

    [Fact]
    public void Reset_announces_the_mapping_of_the_pose_at_creation()
    {
        var drive = Drive(new Vector3(0.5f, 0f, 0f));
        // 0.5 / 2 gives 0.25 before any grab or step, and this is the value a reset has to
        // restore.
        Assert.Equal(0.25f, drive.LinearMapping, 4);
        drive.Grab(null);
        drive.Transform.Position = new Vector3(1.8f, 0f, 0f);
        Host.Step();
        drive.Release(null);
        // Starts as null so that a missing announcement fails the test instead of passing for a
        // mapping of 0. Subscribing after the release keeps the drag's own announcements out.
        float? announced = null;
        drive.OnLinearMappingUpdated += m => announced = m;

        drive.ResetToOriginalState();

        Assert.Equal(0.25f, announced!.Value, 4);
        Near(new Vector3(0.5f, 0f, 0f), drive.Transform.Position);
    }
}
