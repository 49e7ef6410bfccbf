/*
 * Runs a real load of an uploaded demo space with the loading panel over it, once through to its
 * completion and once cancelled half-way. Both tests sign in, create the panel, upload and start
 * the space, and wait for the Loading state before presenting the panel, so the panel joins a load
 * already under way. What happened is then read from the panel's bars, the space manager's load
 * state and the recorded event lines.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;
using LoadState = Talven.Content.Spaces.ContentSpaceManagerState.SpaceLoadState;

namespace Talven.Tests.Content.Loading;

/// <summary>The loading panel over a real load of a space from the local server.</summary>
public class LoadingScreenLoadTests : ContentSpaceLoadTestBase
{
    public LoadingScreenLoadTests(BackendServerFixture server) : base(server)
    {
        new DownloadClockState().Publish(true);
    }

    [Fact]
    public void ThePanelFollowsTheLoadAndIsFilledWhenTheLoadingSystemCompletes()
    {
        SignIn(null);
        var ui = LoadingScreenAssets.Create();
        var spaceFile = UploadSpace(DemoSpace(UploadEnvironment("Followed")));
        Spaces.LoadContentSpace(spaceFile);
        Until(() => Spaces.State.LoadState.Value == LoadState.Loading, 30000);
        ui.PresentAnimated(Time.CurrentTime);
        var seen = new List<float>();
        // The condition is also the sampler: each poll notes the bar's value before it looks at
        // the state, so values between the start and the end are caught.
        Until(() =>
        {
            seen.Add(ui.DownloadingTotal!.LastPercent);
            return Spaces.State.LoadState.Value == LoadState.AnchorsSnapped;
        }, 30000);
        Host.Step(2);
        // Progress went through the bars and the loading system's completion filled them.
        Assert.Contains(seen, p => p > 0f);
        Assert.Equal(1f, ui.DownloadingTotal!.LastPercent);
        Assert.Equal(1f, ui.LoadingTotal!.LastPercent);
    }

    [Fact]
    public void CancelAbandonsTheLoadAtTheEndOfTheFrameAndClearsTheSpace()
    {
        SignIn(null);
        var ui = LoadingScreenAssets.Create();
        var spaceFile = UploadSpace(DemoSpace(UploadEnvironment("Cancelled")));
        Spaces.LoadContentSpace(spaceFile);
        Until(() => Spaces.State.LoadState.Value == LoadState.Loading, 30000);
        ui.PresentAnimated(Time.CurrentTime);
        Host.Step();

        ui.CancelButton!.Press();
        Assert.False(ui.CancelButton.Interactable);
        // Pressing disables the button at once, but the failure event must wait for the next step.
        Assert.DoesNotContain("ContentSpaceLoadFailed UserCancelled", Events);
        Host.Step();
        Assert.Contains("ContentSpaceLoadFailed UserCancelled", Events);
        // The long run of frames gives a load that was not really abandoned time to raise its
        // loaded event or leave a space object behind.
        Host.Step(120);
        Assert.Equal(LoadState.Unloaded, Spaces.State.LoadState.Value);
        Assert.Empty(EngineObject.FindObjectsByType<ContentSpace>(true));
        Assert.DoesNotContain("ContentSpaceLoaded", Events);
    }
}
