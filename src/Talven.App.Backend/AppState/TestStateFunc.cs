/*
 * Exercises computed fields in three setups: one owned by the component, one in a holder it
 * publishes, and one in a self-publishing holder that reads the second and the session state.
 * OnEnable builds them, Update logs their values and OnDisable takes down the first two. The
 * functions look up their holders whenever they run, so a missing holder gives false.
 */
using Talven.Foundation.State;
using Talven.Engine;
using Talven.AppState;

namespace Talven.AppState;

/// <summary>Diagnostic component for computed fields: logs three of them every 100 frames.</summary>
public class TestStateFunc : Component
{
    private StateFunc<bool>? _userReady;
    private MyStateHolder? _holder;

    /// <summary>A holder with one computed field, published while the component is enabled.</summary>
    public class MyStateHolder : StateHolder<MyStateHolder>
    {
        public StateFunc<bool> OnNetwork = new(false, () =>
        {
            var user = TalvenStateManager.GetSingleton<TalvenUserState>(silent: true);
            // True once Connected (16) or any higher bit is set, including Leaving (512); the four
            // lower bits together make 15 and give false.
            return user is not null && (int)user.ConnectionState.Value > 15;
        }, "TestStateFunc OnNetwork");
    }

    /// <summary>The self-publishing holder whose computed field combines the other two holders.</summary>
    public class MySecondStateHolder : FuncStateHolder<MySecondStateHolder>
    {
        public StateFunc<bool> InSpace = new(false, () =>
        {
            // This holder is not taken down in OnDisable but MyStateHolder is, so the lookup may
            // find nothing.
            var mine = TalvenStateManager.GetSingleton<MyStateHolder>(silent: true);
            var session = TalvenStateManager.GetSingleton<TalvenSessionState>(silent: true);
            return mine is not null && session is not null && mine.OnNetwork.Value && session.UserInSessionState.Value;
        }, "TestStateFunc InSpace");
    }

    protected override void OnEnable()
    {
        _userReady = new StateFunc<bool>(false, () =>
        {
            var user = TalvenStateManager.GetSingleton<TalvenUserState>();
            // LoggedIn (15) is still false here; HasAppSettings (19) is the first state that
            // counts as ready.
            return user is not null && user.UserLoginState.Value > TalvenUserState.LoginState.UnpackingAppSettings;
        }, "TestStateFunc UserReady ");
        _holder = new MyStateHolder();
        // Published before the second holder is touched, because InSpace finds this one through
        // GetSingleton.
        _holder.Publish(true);
        // Read only for its side effect, so that the holder exists from now on and not from the
        // first log.
        _ = MySecondStateHolder.Instance;
    }

    protected override void Update()
    {
        // At 60 frames a second this logs about every 1.7 seconds.
        if (Time.FrameCount % 100 != 0 || _userReady is null || _holder is null) return;
        Log.Info("[TestStateFunc] UserReady: " + StateText.Format(_userReady.Value));
        Log.Info("[TestStateFunc] OnNetwork: " + StateText.Format(_holder.OnNetwork.Value));
        Log.Info("[TestStateFunc] InSpace:   " + StateText.Format(MySecondStateHolder.Instance.InSpace.Value));
    }

    protected override void OnDisable()
    {
        _userReady?.Dispose();
        // Cleared after disposal, so Update returns early and a repeated OnDisable does nothing.
        _userReady = null;
        _holder?.UnPublish();
        _holder = null;
    }
}
