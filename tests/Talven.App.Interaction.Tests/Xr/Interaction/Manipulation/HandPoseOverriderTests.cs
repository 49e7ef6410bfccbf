/*
 * Checks two small components on a VR host: an overrider that answers which hand pose a pointer
 * should take, and a blocker that reports its flag through an event.
 */
using Talven.AppState;
using Talven.Avatars;
using Talven.Engine;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction.Manipulation;

public class HandPoseOverriderTests : IDisposable
{
    private readonly ManipulationFixture _f = new(PlatformState.Type.VR);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_feed_forward_sphere_pointer_rejects_ignored_poses_and_other_pointers_need_distance_feed_forward()
    {
        var overrider = new SceneObject("o").AddComponent<XrKit_HandPoseOverrider>();
        overrider.Setup(HandPose.GrabSuggest, HandPose.Grab, new List<HandPose> { HandPose.GrabSuggest }, allowDistanceFeedForward: false);
        var near = ManipulationFixture.Pointer();
        var feedForward = ManipulationFixture.Pointer();
        // The two pointers differ only in this flag, so it alone turns the accepted answer into a
        // refusal. The ignore list given above holds GrabSuggest, the same pose the overrider
        // offers.
        feedForward.IsFeedforwardPointer = true;

        Assert.True(overrider.GetHandPoseConfiguration(near, out var config));
        Assert.Equal((1, HandPose.GrabSuggest, (HandPose?)HandPose.Grab), config);
        Assert.False(overrider.GetHandPoseConfiguration(feedForward, out _));
        Assert.False(overrider.GetHandPoseConfiguration(null, out _));
        overrider.Enabled = false;
        Assert.False(overrider.GetHandPoseConfiguration(near, out _));
    }

    [Fact]
    public void The_blocker_tells_its_listeners_each_value()
    {
        var blocker = new SceneObject("b").AddComponent<XrKit_PointerHandPoseBlocker>();
        var seen = new List<bool>();
        blocker.BlockPose = true;
        // Subscribing after the first set keeps that value out of the list. The next set repeats
        // true and is still reported, so the event follows each assignment, not each change.
        blocker.PoseBlockUpdated += seen.Add;

        blocker.BlockPose = true;
        blocker.BlockPose = false;

        Assert.Equal(new[] { true, false }, seen);
    }
}
