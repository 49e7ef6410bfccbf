using System.Collections;
using Talven.Engine;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>Switches the matchmaker between online and offline mode and reconnects it in the new mode.</summary>
public sealed class NetworkOfflineModeHandler : Component
{
    private IMatchMaker? _matchMaker;
    private bool? _connectOfflineOnDisconnect;
    private bool _createOnConnect;

    /// <summary>Raised with the mode once the matchmaker has connected in the requested one.</summary>
    public event Action<bool>? OnConnectedWithOfflineMode;

    public IMatchMaker? matchMaker => _matchMaker;

    public void Init(IMatchMaker matchMaker)
    {
        if (_matchMaker != null) _matchMaker.ConnectionStateChanged -= OnStateChanged;
        _matchMaker = matchMaker;
        _matchMaker.ConnectionStateChanged += OnStateChanged;
    }

    protected override void OnDestroy()
    {
        if (_matchMaker != null) _matchMaker.ConnectionStateChanged -= OnStateChanged;
    }

    public void ConnectWithOfflineMode(bool offline)
    {
        var mm = _matchMaker ?? throw new InvalidOperationException("Init was not called.");
        _createOnConnect = offline;
        if (mm.OfflineMode != offline)
        {
            StartRoutine(Switch(offline));
            return;
        }
        if (mm.State == ConnectionState.Connected)
        {
            _createOnConnect = false;
            OnConnectedWithOfflineMode?.Invoke(offline);
            return;
        }
        _connectOfflineOnDisconnect = offline;
        if (mm.State == ConnectionState.Disconnected)
        {
            _connectOfflineOnDisconnect = null;
            mm.OfflineMode = offline;
            mm.Connect();
        }
    }

    private IEnumerator Switch(bool offline)
    {
        yield return null;
        var mm = _matchMaker!;
        _connectOfflineOnDisconnect = offline;
        if ((int)mm.State <= (int)ConnectionState.Disconnected)
        {
            mm.OfflineMode = offline;
            mm.Connect();
        }
        else
        {
            mm.Disconnect();
        }
    }

    private void OnStateChanged(ConnectionState newState, ConnectionState oldState)
    {
        var mm = _matchMaker!;
        if (newState == ConnectionState.Connected)
        {
            _connectOfflineOnDisconnect = null;
            if ((int)oldState <= (int)ConnectionState.Connected)
            {
                if (!_createOnConnect) return;
                _createOnConnect = false;
                OnConnectedWithOfflineMode?.Invoke(mm.OfflineMode);
            }
            else if (mm.OfflineMode)
            {
                // Offline, leaving a room ends the local session: start a fresh one.
                mm.Disconnect();
                StartRoutine(DelayedConnect());
            }
            return;
        }
        if (newState == ConnectionState.Disconnected && (int)oldState >= 1 && _connectOfflineOnDisconnect is { } pending)
        {
            mm.OfflineMode = pending;
            _connectOfflineOnDisconnect = null;
            StartRoutine(DelayedConnect());
        }
    }

    private IEnumerator DelayedConnect()
    {
        yield return null;
        Log.Info("[Matchmaking] Offline handler connecting delayed");
        _matchMaker!.Connect();
    }
}
