using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.ContentSystem;

/// <summary>
/// Settings that hold for everybody in the session, one per content space. The master client's copy is the
/// authority: a change is sent to all, the sender included, and a newcomer asks the master for it.
/// </summary>
public sealed class SharedSessionStateManager : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    private const float RequestInterval = 0.1f;

    public State State = new();
    [SerializeField] internal MultiplayerStateManager? _multiplayerStateManager;
    private MultiplayerStateManager? _subscribedHub;

    public bool Requested { get; private set; }

    protected override void Start()
    {
        _multiplayerStateManager ??= MultiplayerStateManager.For(Services);
        if (_multiplayerStateManager is not null)
        {
            _subscribedHub = _multiplayerStateManager;
            _subscribedHub.SharedSessionStateChangedEvent += OnSharedSessionStateChanged;
            _subscribedHub.SharedSessionStateRequestedEvent += OnSharedSessionStateRequested;
        }
        SessionStateMenus.RefreshAsked += UpdateWristMenuState;
        UpdateWristMenuState();
        StartRoutine(RequestWhenReady());
        Log.Info("[SharedSessionStateManager] Initialized SessionSharedStateManager");
    }

    private System.Collections.IEnumerator RequestWhenReady()
    {
        while (true)
        {
            var manager = _multiplayerStateManager is { } hub && hub ? hub._multiplayerManager : null;
            if (manager is not null && manager && manager.InSession())
            {
                Log.Info("[SharedSessionStateManager] Requesting shared session state...");
                Requested = true;
                _multiplayerStateManager!.SendSharedSessionStateRequestedMessage();
                yield break;
            }
            yield return new WaitForSeconds(RequestInterval);
        }
    }

    public void BroadcastState() => _multiplayerStateManager?.SendSharedSessionStateChangedMessage(State.ToJson());

    public void OnSharedSessionStateChanged(string stateJson)
    {
        try
        {
            State = State.FromJson(stateJson) ?? State;
        }
        catch (Exception)
        {
            // A record that does not parse leaves the current one; the menus are refreshed all the same.
        }
        UpdateWristMenuState();
    }

    public void OnSharedSessionStateRequested()
    {
        var manager = _multiplayerStateManager?._multiplayerManager;
        if (manager is not null && manager.InSession() && manager.IsHost()) BroadcastState();
    }

    /// <summary>Every wrist menu in the scenes shows the switch half that matches the session's flag.</summary>
    public void UpdateWristMenuState()
    {
        #pragma warning disable RS0030 // every wrist menu of the scenes shows the flag
        foreach (var menu in FindObjectsByType<ISessionStateMenu>())
        #pragma warning restore RS0030
            menu.UpdateGlobal3DDrawingAllowedState(State.ThreeDeeDrawingAllowed);
    }

    protected override void OnDestroy()
    {
        if (_subscribedHub is not null)
        {
            _subscribedHub.SharedSessionStateChangedEvent -= OnSharedSessionStateChanged;
            _subscribedHub.SharedSessionStateRequestedEvent -= OnSharedSessionStateRequested;
        }
        SessionStateMenus.RefreshAsked -= UpdateWristMenuState;
    }
}
