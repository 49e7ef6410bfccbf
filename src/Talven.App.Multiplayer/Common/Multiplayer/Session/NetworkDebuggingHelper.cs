using System.Collections;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Common.Multiplayer;

/// <summary>
/// A delivery check for the room service: every participant running it sends numbered calls to all, and each
/// reports per sender which numbers never arrived.
/// </summary>
public sealed class NetworkDebuggingHelper : Component, IRoomCallbacks
{
    public int totalMessages = 10000;
    public float intervalSeconds = 0.1f;

    private int _currentIndex;
    private bool _isSending;
    private readonly Dictionary<int, HashSet<int>> _received = new();
    private readonly Dictionary<int, bool> _completed = new();
    private Routine? _sendRoutine;
    private NetworkView? _view;

    public bool IsSending => _isSending;
    public int CurrentIndex => _currentIndex;

    private RoomClient Client => (_view ??= GetComponent<NetworkView>()) is { } v && v ? v.Client : RoomClient.Default;

    protected override void OnEnable() => Client.AddCallbackTarget(this);

    protected override void OnDisable() => Client.RemoveCallbackTarget(this);

    public void StartSendingRPC()
    {
        if (!Client.InRoom)
        {
            SessionPopups.Fade("Network not connected. Cannot start Network debugging", PopupManager.MessageType.message);
            return;
        }
        if (_isSending)
            SessionPopups.Request("Network debug running", "Do you want to cancel debug session?\nYou can start it again after you cancelled on all devices",
                PopupManager.MessageType.warning, new PopupButton("No", null, StylableButton.ColorTheme.Standard),
                new PopupButton("Yes", StopSending, StylableButton.ColorTheme.CallToAction));
        else
            SessionPopups.Request("Network debug", "Start network debug?", PopupManager.MessageType.warning,
                new PopupButton("No"), new PopupButton("Yes", StartSending));
    }

    public void StartSending()
    {
        Log.Info("[NetworkDebug] Starting message stress test...");
        _isSending = true;
        _sendRoutine = StartRoutine(SendLoop());
    }

    public void StopSending()
    {
        _isSending = false;
        if (_sendRoutine is not null) StopRoutine(_sendRoutine);
        _sendRoutine = null;
        Log.Info("[NetworkDebug] Stopped sending messages");
        ResetState();
    }

    public void ResetState()
    {
        _currentIndex = 0;
        _received.Clear();
        _completed.Clear();
    }

    private IEnumerator SendLoop()
    {
        int me = Client.LocalPlayer.ActorNumber;
        Log.Info("[NetworkDebug] Sending messages from player " + me);
        while (_currentIndex < totalMessages)
        {
            _currentIndex++;
            NetworkMessageManager.SendMessage<int, int>(_view, RPC_StressMessage, RemoteCallTarget.All, me, _currentIndex);
            if (_currentIndex % 100 == 0)
                Log.Info(string.Format("[NetworkDebug] Sending… {0}/{1} ({2} left)", _currentIndex, totalMessages, totalMessages - _currentIndex));
            yield return new WaitForSeconds(intervalSeconds);
        }
        Log.Info("[NetworkDebug] Finished sending all messages.");
        Log.Error("[NetworkDebug] Final summary — checking all received actors:");
        foreach (var actor in _received.Keys.ToList()) PrintMissingSoFar(actor);
        Log.Error("[NetworkDebug] Summary complete.");
        _isSending = false;
        _sendRoutine = null;
    }

    [RemoteCallable]
    public void RPC_StressMessage(int senderActor, int messageIndex)
    {
        if (!_received.TryGetValue(senderActor, out var set)) _received[senderActor] = set = new HashSet<int>();
        set.Add(messageIndex);
        if (set.Count % 100 == 0) PrintMissingSoFar(senderActor);
        if (messageIndex == totalMessages && !_completed.GetValueOrDefault(senderActor))
        {
            _completed[senderActor] = true;
            Log.Error(string.Format("[NetworkDebug] Received FINAL message from Player {0}. Final check:", senderActor));
            PrintMissingSoFar(senderActor);
        }
    }

    public void PrintMissingSoFar(int actor)
    {
        if (!_received.TryGetValue(actor, out var set) || set.Count == 0) return;
        int max = set.Max();
        var missing = Enumerable.Range(1, max).Where(i => !set.Contains(i)).ToList();
        if (missing.Count > 0)
            Log.Error(string.Format("[NetworkDebug] Player {0}: Missing {1} so far → {2}", actor, missing.Count, string.Join(", ", missing)));
        else
            Log.Error(string.Format("[NetworkDebug] Player {0}: 0 missing so far (received {1}/{2})", actor, set.Count, max));
    }

    void IRoomCallbacks.OnPlayerEnteredRoom(RoomPlayer player) => Log.Info(string.Format("[NetworkDebug] Player joined: {0}", player.ActorNumber));

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player) => Log.Info(string.Format("[NetworkDebug] Player left: {0}", player.ActorNumber));
}
