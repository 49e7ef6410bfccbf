using Talven.Engine;
using Talven.Platform.Rooms.Wire;

namespace Talven.Platform.Rooms;

public sealed partial class RoomClient
{
    private readonly List<int> _pendingIds = new();
    private readonly List<byte[]> _pendingStream = new();
    private readonly RoomStream _stream = new();
    private readonly List<IRoomVoiceReceiver> _voiceReceivers = new();
    private Func<int, RoomPlayer>? _playerOrStub;
    private double _nextSerialize;
    private double _nextSend;
    private double _lastService;
    private double _pausedSince = -1;

    /// <summary>Stream frames written and not yet sent.</summary>
    public int PendingStreamFrames => _pendingStream.Count;

    /// <summary>After the frame's updates: write owned views' streams at the serialization rate, send batches at the send rate.</summary>
    private void LateService()
    {
        if (_disposed) return;
        double now = _clock.Elapsed.TotalSeconds;
        if (State != RoomClientState.InRoom || OfflineMode) return;
        if (now >= _nextSerialize)
        {
            _nextSerialize = now + 1.0 / Math.Max(1, Settings.SerializationRate);
            SerializeOwnedViews();
        }
        if (now >= _nextSend)
        {
            _nextSend = now + 1.0 / Math.Max(1, Settings.SendRate);
            SendPendingStream();
        }
    }

    /// <summary>Sends the written stream frames now instead of at the next send tick.</summary>
    public void Flush() => SendPendingStream();

    /// <summary>Writes every owned view's stream now (the serialization tick calls it).</summary>
    public void SerializeOwnedViews()
    {
        if (CurrentRoom == null) return;
        var info = new RemoteCallInfo(LocalPlayer, ServerTime, null);
        foreach (var view in _views.Values)
        {
            if (!view || !view.SceneObject.ActiveInHierarchy || !IsMine(view)) continue;
            var observers = view.Observers();
            if (observers.Count == 0) continue;
            _stream.BeginWrite();
            var viewInfo = info with { View = view };
            foreach (var o in observers) o.OnRoomSerializeView(_stream, viewInfo);
            if (_stream.Count == 0) continue;
            _pendingIds.Add(view.ViewId);
            _pendingStream.Add(_stream.EncodeFrame());
        }
    }

    private void SendPendingStream()
    {
        if (_pendingStream.Count == 0) return;
        Send("Stream", _pendingIds.ToArray(), _pendingStream.ToArray());
        _pendingIds.Clear();
        _pendingStream.Clear();
    }

    internal void OnStream(int sender, long serverTime, int[] ids, byte[][] frames)
    {
        if (CurrentRoom == null || ids.Length != frames.Length) return;
        var player = PlayerOrStub(sender);
        for (int i = 0; i < ids.Length; i++)
        {
            var view = GetView(ids[i]);
            // A frame from someone who is not the view's owner here is stale (ownership moved) and is dropped.
            if (view == null || IsMine(view)) continue;
            try { _stream.BeginRead(frames[i], _playerOrStub ??= PlayerOrStub); }
            catch (FormatException)
            {
                LogWarning($"Dropped a malformed stream frame of actor {sender} for view {ids[i]}.");
                continue;
            }
            var info = new RemoteCallInfo(player, serverTime / 1000.0, view);
            foreach (var o in view.Observers()) o.OnRoomSerializeView(_stream, info);
        }
    }

    /// <summary>Sends one encoded voice frame on a view the local participant owns.</summary>
    public bool SendVoice(NetworkView view, byte[] frame)
    {
        if (CurrentRoom == null || OfflineMode || !view || !IsMine(view)) return false;
        return Send("Voice", WireInt.Box(view.ViewId), frame);
    }

    internal void OnVoice(int sender, int viewId, byte[] frame)
    {
        if (CurrentRoom == null || GetView(viewId) is not { } view) return;
        var player = PlayerOrStub(sender);
        view.SceneObject.GetComponents(_voiceReceivers);
        foreach (var r in _voiceReceivers) r.OnVoiceFrame(frame, player);
        _voiceReceivers.Clear();
    }

    /// <summary>
    /// Called by the keep-alive check: while the application is paused the connection stays for
    /// <see cref="RoomClientSettings.KeepAliveInBackground"/> seconds, then drops with ClientTimeout.
    /// </summary>
    internal void CheckBackgroundKeepAlive(bool paused, double now)
    {
        if (!paused) { _pausedSince = -1; return; }
        if (_pausedSince < 0) _pausedSince = now;
        if (Transport != null && State != RoomClientState.Disconnected && now - _pausedSince >= Settings.KeepAliveInBackground)
        {
            _pausedSince = -1;
            LogWarning("The application stayed paused longer than the background keep-alive; disconnecting.");
            Fail(DisconnectCause.ClientTimeout);
        }
    }
}
