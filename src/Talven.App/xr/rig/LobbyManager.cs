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

    /// <summary>
    /// Objects that belong with the reception but live in the shared scene (the lobby's menu canvas, which the
    /// login's last panel holds): they go and come back with the reception scene.
    /// </summary>
    public List<SceneObject> ReceptionCompanions { get; } = new();

    private bool _inRoom;
    private bool _applyingReception;
    private bool _destroyed;

    private void OnConnectionStateChanged()
    {
        var state = _userState!.ConnectionState.Value;
        if (state == TalvenUserState.NetworkState.Joined && !_inRoom) _inRoom = true;
        else if (state == TalvenUserState.NetworkState.Connected && _inRoom) _inRoom = false;
        else return;
        _ = ApplyReceptionAsync();
    }

    // One change at a time: a room left or joined again while the scene is still going or coming is applied after it.
    private async Task ApplyReceptionAsync()
    {
        var scenes = Talven.App.Startup.CommonSceneManager.Instance;
        if (_applyingReception || scenes is null) return;
        _applyingReception = true;
        try
        {
            bool inRoom;
            do
            {
                inRoom = _inRoom;
                if (inRoom) await scenes.UnloadReceptionScene();
                else await scenes.LoadReceptionScene();
                // Integration tests keep the reception, and with it its companions.
                if (!_destroyed) ShowCompanions(scenes.IsSceneLoaded(scenes.ReceptionSceneIndex));
            } while (!_destroyed && inRoom != _inRoom);
        }
        catch (Exception e)
        {
            Log.Error("[Lobby] Changing the reception scene failed: " + e.Message);
        }
        finally
        {
            _applyingReception = false;
        }
    }

    private void ShowCompanions(bool visible)
    {
        foreach (var o in ReceptionCompanions)
            if (o) o.SetActive(visible);
    }

    private void OnLoginStateChanged()
    {
        if (_userState!.UserLoginState.Value != TalvenUserState.LoginState.UnpackingAppSettings) return;
        TalvenMultiplayerManager.Instance.SetNetworkParameters(_userState.AppSettings.Value);
        _userState.CallbackHandler?.NetworkParametersUnpacked();
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
