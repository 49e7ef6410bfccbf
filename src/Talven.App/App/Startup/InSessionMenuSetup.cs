using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;

namespace Talven.App.Startup;

/// <summary>
/// Connects an in-session menu to the session: it hears when the local user joined a room, when the room's
/// content is ready and when the user left it. The base reactions do nothing.
/// </summary>
public abstract class InSessionMenuSetup : Component
{
    protected IServices? _rootServices;
    public TalvenUserState? UserState;

    // Not Joined, so that the first notice after subscribing never counts as leaving.
    protected TalvenUserState.NetworkState _currentNetworkState = TalvenUserState.NetworkState.Dummy_All;

    private IMatchMaker? _boundMatchMaker;
    private Talven.Common.Multiplayer.ContentSystemLoaderBase? _boundLoader;

    /// <summary>The services of the root that initialised this menu; the managers it reads come from there.</summary>
    public IServices? RootServices => _rootServices;

    public virtual void Initialize(IServices root)
    {
        _rootServices = root;
        _boundMatchMaker = root.Get<IMatchMaker>();
        if (_boundMatchMaker is not null) _boundMatchMaker.EventJoinRoomSucceeded += OnJoinedRoom;
        _boundLoader = root.Get<Talven.Common.Multiplayer.ContentSystemLoaderBase>();
        if (_boundLoader is not null) _boundLoader.OnLoadingProcessComplete += OnRoomReady;
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            if (!this || TalvenStateManager.GetSingleton<TalvenUserState>(true) is not { } user) return;
            UserState = user;
            TalvenStateManager.Subscribe(this, OnConnectionStateChanged, user.ConnectionState);
        });
    }

    private void OnConnectionStateChanged()
    {
        if (UserState is null) return;
        var state = UserState.ConnectionState.Value;
        if (state != TalvenUserState.NetworkState.Joined && _currentNetworkState == TalvenUserState.NetworkState.Joined) OnLeftRoom();
        _currentNetworkState = state;
    }

    protected override void OnDestroy()
    {
        if (_boundMatchMaker is not null) _boundMatchMaker.EventJoinRoomSucceeded -= OnJoinedRoom;
        if (_boundLoader is not null) _boundLoader.OnLoadingProcessComplete -= OnRoomReady;
        _boundMatchMaker = null;
        _boundLoader = null;
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    public virtual void OnLeftRoom()
    {
    }

    public virtual void OnJoinedRoom()
    {
    }

    public virtual void OnRoomReady()
    {
    }
}
