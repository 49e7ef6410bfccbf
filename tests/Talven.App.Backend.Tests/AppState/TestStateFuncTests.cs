/*
 * Runs a TestStateFunc component in the engine test host and checks that its computed fields
 * follow the published user and session states, are logged on a hundredth frame, and that its
 * holder is withdrawn on disabling.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.AppState;
using Talven.Foundation.State;

namespace Talven.Tests.Foundation;

public class TestStateFuncTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    /// <summary>
    /// Fields are initialised from top to bottom, so the capture opens after the host, and Dispose
    /// closes them in reverse.
    /// </summary>
    private readonly LogCapture _log = new(reset: false);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void ComputedFieldsFollowTheHoldersAndAreLoggedEveryHundredFrames()
    {
        var user = new TalvenUserState();
        user.Publish(true);
        var session = new TalvenSessionState();
        session.Publish(true);
        user.UserLoginState.Set(TalvenUserState.LoginState.OfflineMode);
        user.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        session.UserInSessionState.Set(true);

        var diag = new SceneObject("Diag").AddComponent<TestStateFunc>();
        // Frame 0 also divides by 100, so it is excluded.
        _host.RunUntil(() => Time.FrameCount % 100 == 0 && Time.FrameCount > 0, 200);

        Assert.Contains("[TestStateFunc] UserReady: True", _log.Infos);
        Assert.Contains("[TestStateFunc] OnNetwork: True", _log.Infos);
        Assert.Contains("[TestStateFunc] InSpace:   True", _log.Infos);

        // Disabling is enough; no further frame is run before the lookup.
        diag.Enabled = false;
        Assert.Null(TalvenStateManager.GetSingleton<TestStateFunc.MyStateHolder>(silent: true));
    }
}
