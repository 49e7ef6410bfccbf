/*
 * Checks the timing of the fade to black: darkening, a hold between a minimum and a maximum, then
 * clearing. Fade returns a task that completes when the screen is black, not when it has cleared,
 * while Current holds the running screen object until it is gone. The tests step the host frame by
 * frame and compare elapsed engine time, with a few frames of tolerance.
 */
using Talven.Assets;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.XRCore;
using Talven.XRCore.Teleport;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr;

public class FadeToBlackTests : EngineTestBase
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The controller is a shared instance, so the device manager and the screen template are
    /// handed to it anew in each test, before any Fade.
    /// </summary>
    private static FadeToBlackController Controller(bool withRenderer = true)
    {
        var manager = Manager<BaseXRDeviceManager>();
        var template = RigAssets.FadeScreen(withRenderer);
        var controller = FadeToBlackController.Instance;
        controller.DeviceManager = manager;
        controller.FadeToBlackScreen = template;
        return controller;
    }

    /// <summary>Steps until the current fade is gone; returns the seconds at which it went black and cleared.</summary>
    private (float Black, float Gone) Follow(FadeToBlackController controller, float start, Action<float>? at = null)
    {
        float black = -1f;
        // Ends when Current is empty, or after 600 frames (10 s) if a fade never finishes. The
        // fade is kept in a local because the step may clear Current.
        for (int i = 0; i < 600 && controller.Current is { } fade; i++)
        {
            at?.Invoke(Time.CurrentTime - start);
            Host.Step();
            if (black < 0f && fade.State == FadeState.FullBlack) black = Time.CurrentTime - start;
        }
        return (black, Time.CurrentTime - start);
    }

    /// <summary>
    /// Times count from the call. Held for the maximum: 0.2 + 0.8 + 0.2 = 1.2. Stopped at 0.5, the
    /// black still lasts until 0.2 + 0.8 = 1.0 and is gone at 1.2. Stopped at 1.7, only the 0.2 of
    /// clearing remains, so 1.9.
    /// </summary>
    [Theory]
    [InlineData(0.8f, -1f, 1.2f)]  // no stop: held for the maximum
    [InlineData(2f, 0.5f, 1.2f)]   // stopped after 0.3 s of black: held to the minimum of 0.8
    [InlineData(2f, 1.7f, 1.9f)]   // stopped after 1.5 s of black: the minimum is reached, it clears at once
    public void The_black_holds_between_its_minimum_and_maximum(float maxHold, float stopAt, float expectedGone)
    {
        var controller = Controller();
        float start = Time.CurrentTime;
        var task = controller.Fade(0.2f, 0.2f, 0.8f, maxHold);
        Assert.False(task.IsCompleted);
        bool stopped = false;

        var (black, gone) = Follow(controller, start, t =>
        {
            if (stopAt >= 0f && !stopped && t >= stopAt) { controller.Stop(); stopped = true; }
        });

        Assert.True(task.IsCompleted);
        Assert.InRange(black, 0.2f - Frame, 0.2f + 2 * Frame);
        Assert.InRange(gone, expectedGone - 2 * Frame, expectedGone + 3 * Frame);
    }

    [Fact]
    public void The_fade_completes_when_black_and_the_screen_darkens_linearly()
    {
        var controller = Controller();
        var task = controller.Fade(0.2f, 0.2f, 0.8f, 0.8f);
        var material = controller.Current!.BlackoutScreen!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Host.Step(6);
        // Six frames are 0.1 s, half of the 0.2 s fade, so the alpha should be near 0.5.
        Assert.InRange(material.Color.A, 0.4f, 0.6f);
        Assert.False(task.IsCompleted);
        Host.RunUntil(() => task.IsCompleted, 30);
        Assert.Equal(FadeState.FullBlack, controller.Current!.State);
        Assert.Equal(1f, material.Color.A);
    }

    [Fact]
    public void A_second_fade_while_black_completes_at_once_and_restarts_the_hold()
    {
        var controller = Controller();
        float start = Time.CurrentTime;
        var first = controller.Fade(0.2f, 0.2f, 0.8f, 0.8f);
        Host.RunUntil(() => first.IsCompleted, 30);
        Host.Step(30); // half a second of black
        var first_object = controller.Current;

        var second = controller.Fade(1f, 1f, 5f, 5f); // its durations are not applied
        Assert.True(second.IsCompleted);
        Assert.Same(first_object, controller.Current);

        // The one screen serves to the end: no other appears while it holds and clears.
        var seen = new HashSet<TeleportUserFadeoutObject>();
        var (_, gone) = Follow(controller, start, _ => { if (controller.Current is { } current) seen.Add(current); });
        Assert.Equal(new[] { first_object }, seen);
        // 0.2 dark + 0.5 black + a fresh 0.8 hold + 0.2 clear
        Assert.InRange(gone, 1.7f - 2 * Frame, 1.7f + 4 * Frame);
    }

    [Fact]
    public void A_fade_asked_while_clearing_darkens_a_new_screen_beside_the_old_one()
    {
        var controller = Controller();
        // With no hold at all the screen starts clearing soon after it is black, which is the
        // state this test needs.
        var first = controller.Fade(0.2f, 0.2f, 0f, 0f);
        Host.RunUntil(() => controller.Current!.State == FadeState.FadeOut, 60);
        var clearing = controller.Current!;

        var second = controller.Fade(0.2f, 0.2f, 0.8f, 0.8f);

        Assert.NotSame(clearing, controller.Current);
        Assert.Equal(FadeState.FadeIn, controller.Current!.State);
        Assert.False(second.IsCompleted);
        // A destroyed screen converts to false, so this waits for the old one to go.
        Host.RunUntil(() => !clearing, 30);
        // The end of the old screen must not empty Current, which already belongs to the new fade.
        Assert.True(controller.Current);
    }

    [Fact]
    public void A_screen_without_a_renderer_still_waits_the_fade_down_time()
    {
        var controller = Controller(withRenderer: false);
        float start = Time.CurrentTime;
        var task = controller.Fade(0.3f, 0.2f, 0.8f, 0.8f);
        Host.Step();
        Assert.Null(controller.Current); // destroyed itself in its first step
        // The task does not depend on the screen: with none left it still completes after 0.3 s,
        // so a caller waiting for black is not released early.
        Host.RunUntil(() => task.IsCompleted, 60);
        Assert.InRange(Time.CurrentTime - start, 0.3f - Frame, 0.3f + 2 * Frame);
        controller.Stop(); // no current fade: nothing happens
    }

    [Fact]
    public void The_screen_hangs_under_the_rig_head()
    {
        var controller = Controller();
        _ = controller.Fade(0.2f, 0.2f, 0.8f, 0.8f);
        // No step comes before this, so the screen must be parented within the Fade call.
        Assert.Same(controller.DeviceManager!.CameraRigHead, controller.Current!.Transform.Parent);
    }
}
