/*
 * Checks the states the simulated AR session passes through and the start of the XR loader. Run
 * records state changes while the host steps frames, and ArDeviceScript tells the simulated device
 * where to stop. The session's state, the script and the loader are static, so they are reached
 * without a reference to any component.
 */
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Platform.AR;

public class ArSessionTests : EngineTestBase
{
    private List<ArSessionState> Run(ArSessionState? hold)
    {
        // Null lets the session run through to SessionTracking. The script and the handler are
        // both in place before the component exists, so the first change is not missed.
        ArDeviceScript.HoldSessionAt = hold;
        var seen = new List<ArSessionState>();
        ArSession.StateChanged += seen.Add;
        new SceneObject("AR Session").AddComponent<ArSession>();
        Host.RunUntil(() => ArSession.State == (hold ?? ArSessionState.SessionTracking), what: "the session's state");
        // Three more frames give a session that ignores the hold time to move on and add a state
        // to the list.
        Host.Step(3);
        // StateChanged is a static event and would otherwise keep this list's handler after the
        // run.
        ArSession.StateChanged -= seen.Add;
        return seen;
    }

    [Fact]
    public void The_session_advances_one_state_a_frame_to_tracking()
    {
        // None is the state before anything runs, not a change, so the recorded list starts at
        // CheckingAvailability.
        Assert.Equal(ArSessionState.None, ArSession.State);
        Assert.Equal([ArSessionState.CheckingAvailability, ArSessionState.Ready, ArSessionState.SessionInitializing, ArSessionState.SessionTracking], Run(null));
    }

    [Theory]
    [InlineData(ArSessionState.Ready, new[] { ArSessionState.CheckingAvailability, ArSessionState.Ready })]
    [InlineData(ArSessionState.Unsupported, new[] { ArSessionState.CheckingAvailability, ArSessionState.Unsupported })]
    [InlineData(ArSessionState.NeedsInstall, new[] { ArSessionState.CheckingAvailability, ArSessionState.NeedsInstall })]
    public void A_script_holds_the_session_at_a_state(ArSessionState hold, ArSessionState[] expected) =>
        Assert.Equal(expected, Run(hold));

    [Fact]
    public void A_disabled_session_falls_back_to_none()
    {
        var session = new SceneObject("AR Session").AddComponent<ArSession>();
        Host.RunUntil(() => ArSession.State == ArSessionState.SessionTracking);
        session.Enabled = false;
        Assert.Equal(ArSessionState.None, ArSession.State);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_loader_starts_over_a_routine_unless_a_script_keeps_it_inactive(bool keepInactive, bool active)
    {
        ArDeviceScript.KeepLoaderInactive = keepInactive;
        var routine = Routines.Run(XrManagement.InitializeLoader());
        Host.RunUntil(() => routine.IsDone, what: "the loader's routine");
        // The routine finishes in both cases; only ActiveLoader tells whether a loader started.
        Assert.Equal(active, XrManagement.ActiveLoader is not null);
        XrManagement.DeinitializeLoader();
        Assert.Null(XrManagement.ActiveLoader);
    }
}
