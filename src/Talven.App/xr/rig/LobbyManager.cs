using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Multiplayer.Session;

namespace Talven.Xr.Rig;

/// <summary>
/// The reception lobby. Its part of the login: once a workspace's application settings are in, it hands them to
/// the multiplayer manager and lets the login finish. In a room the reception scene is unloaded, and it comes
/// back when the room is left.
/// </summary>
public class LobbyManager : Component
{
    private TalvenUserState? _userState;

    /// <summary>The platform root that initialised the lobby.</summary>
    public ReferenceManager? Root { get; private set; }

    public void Initialize(ReferenceManager root)
    {
        Root = root;
        Log.Info("[Lobby] Lobby manager initialised");
    }

    protected override void Awake() => TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
    {
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState!.UserLoginState);
        TalvenStateManager.Subscribe(this, OnConnectionStateChanged, _userState.ConnectionState);
    });

    private bool _inRoom;

    private void OnConnectionStateChanged()
    {
        var state = _userState!.ConnectionState.Value;
        var scenes = Talven.App.Startup.CommonSceneManager.Instance;
        if (state == TalvenUserState.NetworkState.Joined && !_inRoom)
        {
            _inRoom = true;
            if (scenes is not null && scenes.IsSceneLoaded(scenes.ReceptionSceneIndex)) _ = scenes.UnloadReceptionScene();
        }
        else if (state == TalvenUserState.NetworkState.Connected && _inRoom)
        {
            _inRoom = false;
            if (scenes is not null && !scenes.IsSceneLoaded(scenes.ReceptionSceneIndex)) _ = scenes.LoadReceptionScene();
        }
    }

    private void OnLoginStateChanged()
    {
        if (_userState!.UserLoginState.Value != TalvenUserState.LoginState.UnpackingAppSettings) return;
        TalvenMultiplayerManager.Instance.SetNetworkParameters(_userState.AppSettings.Value);
        _userState.CallbackHandler?.NetworkParametersUnpacked();
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
}
