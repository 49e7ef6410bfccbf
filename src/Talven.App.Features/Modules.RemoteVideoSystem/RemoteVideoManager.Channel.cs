/*
 * Moves a call between idle and connected for both roles. An accepted answer leads the watcher
 * into ConnectRemoteVideo, which requests the channel and binds the video surface; the resulting
 * Connect package reaches the callee's Notify, which joins the channel and starts pushing screen
 * frames. Both roles share _activeChannelId and _activeRemoteActor, where an empty string means no
 * call, and _customVideoTrackId, where 0 means no track. Whatever ends a call must reset these
 * together, which DisconnectRemoteVideo and DisconnectAndReset do.
 */
using System.Collections;
using System.Globalization;
using Modules.StreamingConnectionManager;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Platform.VideoChannels;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Modules.RemoteVideoSystem;

// The call's channel: the watcher joins as audience, the callee broadcasts its screen; hang-ups and resets.
public sealed partial class RemoteVideoManager
{
    public const string ConnectionFailedText = "Could not establish connection to remote user.";
    public const string ProxyText = "You are using a proxy server, which may be blocking the connection.";

    private void ConnectRemoteVideo(RemoteVideoNetworkPackage answer)
    {
        if (_connectionManager is null) return;
        _remoteVideoConfiguration = answer.RemoteVideoConfiguration;
        // Any earlier call is cleared first, and true makes that happen even when there was no
        // channel to leave. This also empties _requestedPlayer, so if the new connection fails,
        // further answers are ignored until StartVideoCall runs again.
        DisconnectRemoteVideo(true);
        string remote = answer.SendingPlayer.ToString(CultureInfo.InvariantCulture);
        var (success, channel) = _connectionManager.RequestNewConnection(StreamSyncOptions.Specific, remote, Domain,
            CreateLocalStreamChannelOptions(), CreateRemoteChannelOptions(0));
        if (!success) return;
        _activeChannelId = channel;
        _activeRemoteActor = remote;
        _requestedPlayer = "";
        RestartVideoSurface(answer.SendingPlayer, true);
        RaiseVideoStateUpdated();
        SendAnalytics("Connect", channel, LocalActorText);
    }

    public static ChannelMediaOptions CreateLocalStreamChannelOptions() => new()
    {
        AutoSubscribeVideo = true,
        AutoSubscribeAudio = false,
        EnableAudioRecordingOrPlayout = false,
        PublishMicrophoneTrack = false,
        PublishCameraTrack = false,
        ClientRoleType = ChannelClientRole.Audience,
    };

    /// <summary>
    /// The watcher's request carries track 0 because the track belongs to the callee, who puts in
    /// its own id before joining.
    /// </summary>
    public static ChannelMediaOptions CreateRemoteChannelOptions(int customTrackId) => new()
    {
        AutoSubscribeVideo = false,
        AutoSubscribeAudio = false,
        EnableAudioRecordingOrPlayout = false,
        PublishMicrophoneTrack = false,
        PublishCameraTrack = false,
        CustomVideoTrackId = customTrackId,
        PublishCustomVideoTrack = true,
        ClientRoleType = ChannelClientRole.Broadcaster,
    };

    /// <summary>
    /// Just one surface coroutine may run at a time; two would overwrite each other's user and
    /// enabled state between their waits.
    /// </summary>
    private void RestartVideoSurface(int userId, bool active)
    {
        if (_setVideoSurfaceCoroutine is not null) StopRoutine(_setVideoSurfaceCoroutine);
        _setVideoSurfaceCoroutine = StartRoutine(SetVideoSurface(userId, active));
    }

    /// <summary>
    /// The surface is switched off, rebound and switched on in separate frames. It is checked again
    /// after a wait because the field may have become null meanwhile.
    /// </summary>
    private IEnumerator SetVideoSurface(int userId, bool active)
    {
        if (_videoSurface is null) yield break;
        _videoSurface.SetEnable(false);
        yield return new WaitForEndOfFrame();
        if (_videoSurface is null) yield break;
        _videoSurface.Engine = _connectionManager?.GetActiveRtcEngine();
        // The channel is read here, after the wait, so the surface gets the value current at that
        // moment. A negative id keeps its bits: -1 becomes 4294967295.
        _videoSurface.SetForUser(unchecked((uint)userId), _activeChannelId);
        yield return new WaitForEndOfFrame();
        if (_videoSurface is null) yield break;
        _videoSurface.SetEnable(active);
        yield return new WaitForEndOfFrame();
        _setVideoSurfaceCoroutine = null;
    }

    /// <summary>
    /// Handles packages from the other participant. A Disconnect must come from the call partner or
    /// from the user whose request popup is open; any other action is taken as a Connect.
    /// </summary>
    public void Notify(StreamConnectionPackage package)
    {
        string sender = package.SendingPlayerId ?? "";
        if (package.ConnectionAction == StreamConnectionAction.Disconnect)
        {
            // Only the partner may hang up, and only the requester may withdraw a request.
            bool fromPartner = _activeRemoteActor.Length > 0 && sender == _activeRemoteActor;
            bool fromRequester = _requestingPlayer.Length > 0 && sender == _requestingPlayer;
            if (!fromPartner && !fromRequester)
            {
                Log.Warning("[RemoteVideoManager] Ignored a disconnect from user " + sender + ", who is not the call partner");
                return;
            }
            // This has to precede the reset, because it compares against the channel and partner
            // that the reset clears. When a request is withdrawn and there is no call, it shows
            // nothing.
            ShowRemoteVideoUserDisconnectedPopup(_activeRemoteActor);
            DisconnectAndReset();
        }
        else ConnectAsBroadcaster(package, sender);
        RaiseVideoStateUpdated();
    }

    private void ConnectAsBroadcaster(StreamConnectionPackage package, string sender)
    {
        // A Connect counts only from the caller this user just accepted.
        bool accepted = _acceptedCaller.Length > 0 && sender == _acceptedCaller && Time.RealtimeSinceStartup - _acceptedAt <= AcceptedConnectWindowSeconds;
        if (!accepted || _connectionManager is null || string.IsNullOrEmpty(package.ChannelName))
        {
            Log.Warning("[RemoteVideoManager] Ignored a video connect from user " + sender + ", whose call was not accepted");
            return;
        }
        // An acceptance is good for one Connect. It is used up before the join is tried, so a
        // failed join also needs a new request and a new acceptance.
        _acceptedCaller = "";
        // A second call replaces the first: its channel is left before the new one is joined.
        if (_activeChannelId.Length > 0)
        {
            _connectionManager.RequestLeaveChannelWithChannelId(_activeChannelId);
            _activeChannelId = "";
            _activeRemoteActor = "";
            SetCustomVideoTrackId(0);
            StopCameraBufferCoroutine();
        }
        var engine = _connectionManager.GetActiveRtcEngine();
        // Without an engine the track stays 0, which the rest of the class treats as no track to
        // destroy.
        int track = engine?.CreateCustomVideoTrack() ?? 0;
        engine?.SetVideoEncoderConfiguration(CreateVideoEncoderConfiguration(), package.ChannelName);
        var options = CreateMediaOptionsFromConnectionPackage(package);
        options.CustomVideoTrackId = track;
        if (!_connectionManager.ConnectToStreamChannelWithId(options, package.ChannelName))
        {
            // The new track is not yet in _customVideoTrackId, so no later cleanup would find it;
            // it must be destroyed here.
            if (track != 0) engine?.DestroyCustomVideoTrack(track);
            return;
        }
        _activeChannelId = package.ChannelName;
        _activeRemoteActor = sender;
        // The track is stored before the pipeline starts because PushFrame reads this field for
        // each frame.
        SetCustomVideoTrackId(track);
        StopCameraBufferCoroutine();
        StartCameraBufferCoroutine();
        SendAnalytics("Connect", _activeChannelId, LocalActorText);
    }

    public VideoEncoderConfiguration CreateVideoEncoderConfiguration() =>
        new(_videoTextureResolution.X, _videoTextureResolution.Y, FrameRate: 15, BitrateKbps: 1000);

    /// <summary>The package's options, except that this device never publishes its camera or microphone.</summary>
    public static ChannelMediaOptions CreateMediaOptionsFromConnectionPackage(StreamConnectionPackage package) => new()
    {
        AutoSubscribeVideo = package.AutoSubscribeToVideo,
        PublishMicrophoneTrack = false,
        PublishCameraTrack = false,
        CustomVideoTrackId = unchecked((int)(uint)package.CustomVideoTrackId),
        PublishCustomVideoTrack = package.PublishCustomVideoTrack,
        ClientRoleType = package.ClientRole == StreamClientRole.Broadcaster ? ChannelClientRole.Broadcaster : ChannelClientRole.Audience,
    };

    /// <summary>Sets the broadcast track, destroying the one it replaces.</summary>
    private void SetCustomVideoTrackId(int trackId)
    {
        // Going from 5 to 7 destroys 5, going from 7 to 0 destroys 7, and setting 7 again destroys
        // nothing, so the track in use survives a repeated call.
        if (_customVideoTrackId != 0 && _customVideoTrackId != trackId) _connectionManager?.GetActiveRtcEngine()?.DestroyCustomVideoTrack(_customVideoTrackId);
        _customVideoTrackId = trackId;
    }

    /// <summary>
    /// Leaves the current channel and clears the call state. If leaving fails and forceCleanup is
    /// false, just the pending request is forgotten and the call state stays as it was.
    /// </summary>
    public void DisconnectRemoteVideo(bool forceCleanup)
    {
        // Built before the fields are cleared, since it carries the partner and channel needed for
        // leaving and for the analytics.
        var package = new StreamConnectionPackage(StreamSyncOptions.Specific, _activeRemoteActor, Domain, StreamConnectionAction.Disconnect)
        {
            ChannelName = _activeChannelId,
        };
        _requestedPlayer = "";
        bool left = _connectionManager?.RequestLeaveChannel(package) ?? false;
        if (left) SendAnalytics("Disconnect", package.ChannelName ?? "", LocalActorText);
        else if (!forceCleanup) return;
        SetCustomVideoTrackId(0);
        _activeChannelId = "";
        _activeRemoteActor = "";
        if (_setVideoSurfaceCoroutine is not null) StopRoutine(_setVideoSurfaceCoroutine);
        _setVideoSurfaceCoroutine = null;
        // Rebinds the surface to the placeholder user and leaves it disabled. When
        // ConnectRemoteVideo made this call and its connection succeeds, RestartVideoSurface
        // replaces this coroutine before it gets past its first wait.
        if (SceneObject.ActiveInHierarchy) _setVideoSurfaceCoroutine = StartRoutine(SetVideoSurface(unchecked((int)PlaceholderUser), false));
        StopCameraBufferCoroutine();
        RaiseVideoStateUpdated();
    }

    /// <summary>
    /// The fuller reset: unlike DisconnectRemoteVideo it also stops the answer timer, closes the
    /// request popup and, on PC, iOS and Mac, asks for the video window to close. It clears the
    /// state whether or not leaving succeeds, and leaves the video surface alone.
    /// </summary>
    public void DisconnectAndReset()
    {
        if (_activeChannelId.Length > 0 && (_connectionManager?.RequestLeaveChannelWithChannelId(_activeChannelId) ?? false))
            SendAnalytics("Disconnect", _activeChannelId, LocalActorText);
        _activeChannelId = "";
        _activeRemoteActor = "";
        _requestedPlayer = "";
        StopAnswerTimer();
        SetCustomVideoTrackId(0);
        StopCameraBufferCoroutine();
        CloseRequestPopupWithoutCallback();
        // With no platform state the type counts as PC, so the window is still asked to close.
        var type = _platformState?.PlatformType.Value ?? PlatformState.Type.PC;
        if (type is PlatformState.Type.PC or PlatformState.Type.iOS or PlatformState.Type.Mac) CloseRemoteVideoWindow?.Invoke();
        RaiseVideoStateUpdated();
    }

    private void OnPlatformSubStateChanged()
    {
        if (_platformState is null) return;
        if (_platformState.PlatformSubState.Value == PlatformState.SubState.AR)
        {
            if (IsJoined && _videoChatScreenController is not null) _videoChatScreenController.StopCall(true);
            return;
        }
        if (PopupOpen)
        {
            // The close handler is still attached, so closing the popup this way runs
            // OnRequestPopupClosed and the caller gets a decline.
            _requestConnectionPopup!.ClosePopup();
            return;
        }
        if (!IsInRemoteCall()) return;
        if (IsJoined) DisconnectRemoteVideo(true);
        else DisconnectAndReset();
    }

    private void OnUserLeftSession(string userId, string userName)
    {
        // Acts on iOS when the one who left is the current partner; the departure of another user
        // does not touch the call.
        if (IsIos && IsInRemoteCall() && _activeRemoteActor == userId) DisconnectRemoteVideo(true);
    }

    private void OnStreamingConnectionStateChanged(string channelId, StreamConnectionState state)
    {
        // A failure of a channel already left is ignored. The length check keeps an empty channel
        // id from matching the empty value that means no call.
        if (state != StreamConnectionState.Failed || channelId != _activeChannelId || _activeChannelId.Length == 0) return;
        Log.Error("[RemoteVideoManager] Failed to connect to Stream channel. Will show error popup.");
        if (_videoChatScreenController is not null) _videoChatScreenController.StopCall(true);
        string message = ConnectionFailedText + (TVQHTTP.IsUsingProxy ? "\n\n" + ProxyText : "");
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Error",
            MessageType = PopupManager.MessageType.error,
            Message = message,
            Buttons = [new PopupButton("Ok", null, StylableButton.ColorTheme.Standard)],
        });
    }
}
