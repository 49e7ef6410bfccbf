/*
 * Carries a call from request to answer. StartVideoCall notes whom it asked and sends a request;
 * the callee's HandleIncomingVideoRequest either declines at once or shows a popup, whose buttons,
 * closing or time-out send the answer. Back at the caller, HandleOutgoingVideoResponse takes
 * answers from the noted user and either connects or clears up. The popup, its close handler, its
 * timer and _requestingPlayer belong together, and the handler must come off before the popup is
 * closed by code that sends its own answer.
 */
using System.Collections;
using System.Globalization;
using Modules.StreamingConnectionManager;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Modules.RemoteVideoSystem;

// Call signalling: requests, answers and information between the two participants, and the callee's popup.
public sealed partial class RemoteVideoManager
{
    public const string NotInArText = "User must be in AR mode to stream video.";
    public const string NotAlignedText = "User must first align their physical space.";
    public const string BusyText = "User is already in a video call with another user.";
    public const string AlreadyAskedText = "User has already received a video call request from another user.";
    public const string DeclinedText = "User has declined your video call request.";
    public const string AcceptedText = "User has accepted your video call request.";
    public const string TimedOutText = "Video call request has timed out.";
    public const string CalleeTimedOutText = "Video call request has been declined.";

    private void SendRemoteVideoUpdate(int userId, RemoteVideoNetworkPackage package) =>
        _multiplayerStateManager?.UpdateRemoteVideoConnection(userId, RemoteVideoNetworkPackage.RemoteVideoNetworkPackageToByteArray(package));

    /// <summary>A package from the hub; its sender is the one the room service stamped, whatever the package names.</summary>
    private void OnRemoteVideoUpdatedEvent(byte[]? bytes, int senderActor)
    {
        // Empty data is dropped silently, while data that cannot be read is logged and dropped
        // below, so neither reaches a handler.
        if (bytes is null || bytes.Length == 0) return;
        RemoteVideoNetworkPackage package;
        try
        {
            package = RemoteVideoNetworkPackage.RemoteVideoNetworkPackageFromByteArray(bytes);
        }
        catch (Exception e)
        {
            Log.Error("[RemoteVideoManager] Dropped a remote video package: " + e.Message);
            return;
        }
        package.SendingPlayer = senderActor;
        switch (package.PackageType)
        {
            case RemoteVideoPackageType.Request: HandleIncomingVideoRequest(package); break;
            case RemoteVideoPackageType.Response: HandleOutgoingVideoResponse(package); break;
            case RemoteVideoPackageType.Information: VideoCallInformationReceived?.Invoke(package); break;
        }
    }

    public void StartVideoCall(int userId)
    {
        // Noted before sending, because HandleOutgoingVideoResponse drops an answer from anyone
        // but this user. A second call replaces the first, whose answer is then ignored.
        _requestedPlayer = userId.ToString(CultureInfo.InvariantCulture);
        SendRemoteVideoUpdate(userId, new RemoteVideoNetworkPackage
        {
            PackageType = RemoteVideoPackageType.Request,
            Request = RemoteVideoRequest.Connect,
            SendingPlayer = LocalActorNumber,
        });
    }

    private void HandleIncomingVideoRequest(RemoteVideoNetworkPackage received)
    {
        // A missing platform state counts as Virtual, so the request is declined with NotInArText.
        var subState = _platformState?.PlatformSubState.Value ?? PlatformState.SubState.Virtual;
        if (subState != PlatformState.SubState.AR)
        {
            DeclineIncomingRequest(received, true, NotInArText);
            return;
        }
        // A missing alignment state also counts as not aligned. An active AR space is accepted in
        // place of alignment.
        if (IsIos && _anchorAlignmentState?.AlignmentState.Value != EAlignmentState.Aligned)
        {
            var space = ContentSpaceManager.ExistingInstance?.ActiveContentSpace;
            if (space is null || !space.IsARSpace)
            {
                DeclineIncomingRequest(received, true, NotAlignedText);
                return;
            }
        }
        else if (_activeChannelId.Length > 0)
        {
            DeclineIncomingRequest(received, true, BusyText);
            return;
        }
        CallVideoPopup(received);
    }

    private void CallVideoPopup(RemoteVideoNetworkPackage received)
    {
        if (PopupOpen)
        {
            // The open popup and its timer stay with the first caller; the second is turned away
            // without the callee seeing anything.
            DeclineIncomingRequest(received, false, AlreadyAskedText);
            return;
        }
        ShowConnectionRequestPopup(received);
    }

    /// <summary>
    /// The sync flag tells the caller how to clean up after a decline: true leads it to
    /// DisconnectRemoteVideo, false to a direct reset of its fields.
    /// </summary>
    private RemoteVideoNetworkPackage Answer(RemoteVideoNetworkPackage received, RemoteVideoResponse response, string message, bool sync) => new()
    {
        PackageType = RemoteVideoPackageType.Response,
        Response = response,
        Request = received.Request,
        SendingPlayer = LocalActorNumber,
        AdditionalInfo = message,
        SyncResponse = sync,
    };

    private void DeclineIncomingRequest(RemoteVideoNetworkPackage received, bool sync, string message) =>
        SendRemoteVideoUpdate(received.SendingPlayer, Answer(received, RemoteVideoResponse.Decline, message, sync));

    public string GetUserNickNameFromPlayerId(int actorNumber)
    {
        string? name = _multiplayerManager?.GetUserNicknameFromActorNumber(actorNumber);
        // A missing or empty nickname gives a text such as "User with ID 7".
        return string.IsNullOrEmpty(name) ? string.Format(CultureInfo.InvariantCulture, "User with ID {0}", actorNumber) : name;
    }

    private void ShowConnectionRequestPopup(RemoteVideoNetworkPackage received)
    {
        CloseRequestPopupWithoutCallback();
        var popups = PopupManager.ExistingInstance;
        if (popups is null)
        {
            Log.Error("[RemoteVideoManager] No popup service to ask about an incoming video call");
            DeclineIncomingRequest(received, true, DeclinedText);
            return;
        }
        // Declared before the popup is made so that the button callbacks can capture it; they read
        // it when pressed, after the assignment.
        TalvenPopup? popup = null;
        popup = popups.CallRequestPopup(new RequestPopupSettings
        {
            MessageType = PopupManager.MessageType.request,
            Header = received.Request == RemoteVideoRequest.Disconnect ? "Disconnect video Call" : "Incoming video call",
            Message = GetUserNickNameFromPlayerId(received.SendingPlayer) + " has sent a video call request.",
            Buttons =
            [
                new PopupButton("Decline", () => OnDeclinePressed(popup, received), StylableButton.ColorTheme.Standard),
                new PopupButton("Accept", () => OnAcceptPressed(popup, received), StylableButton.ColorTheme.Standard),
            ],
        });
        _requestConnectionPopup = popup;
        _requestingPlayer = received.SendingPlayer.ToString(CultureInfo.InvariantCulture);
        StopAnswerTimer();
        _timeoutRequestCoroutine = StartRoutine(RequestPopupTimeoutCoroutine(received));
        // Kept in a field because unsubscribing needs the same delegate instance, and this lambda
        // captures the request it would decline.
        _onRequestPopupClosedAction = _ => OnRequestPopupClosed(received);
        popup.OnPopupClose += _onRequestPopupClosedAction;
    }

    private void RemoveCloseHandler(TalvenPopup? popup)
    {
        if (popup is not null && _onRequestPopupClosedAction is not null) popup.OnPopupClose -= _onRequestPopupClosedAction;
        _onRequestPopupClosedAction = null;
    }

    private void OnDeclinePressed(TalvenPopup? popup, RemoteVideoNetworkPackage received)
    {
        // Removed first, so that the popup closing after the press does not send a second answer.
        RemoveCloseHandler(popup);
        SendRemoteVideoUpdate(received.SendingPlayer, Answer(received, RemoteVideoResponse.Decline, DeclinedText, false));
        StopAnswerTimer();
        ForgetPopup(popup);
    }

    private void OnAcceptPressed(TalvenPopup? popup, RemoteVideoNetworkPackage received)
    {
        RemoveCloseHandler(popup);
        var answer = Answer(received, RemoteVideoResponse.Accept, AcceptedText, false);
        // The cast comes before the division: 1920 by 1080 gives about 1.78, where whole numbers
        // would give 1.
        answer.RemoteVideoConfiguration = new RemoteVideoConfiguration { AspectRatio = (float)Screen.Width / Screen.Height };
        // Caller and time are recorded before the answer goes out, since the caller's Connect is
        // checked against both and is refused after AcceptedConnectWindowSeconds.
        _acceptedCaller = received.SendingPlayer.ToString(CultureInfo.InvariantCulture);
        _acceptedAt = Time.RealtimeSinceStartup;
        SendRemoteVideoUpdate(received.SendingPlayer, answer);
        StopAnswerTimer();
        ForgetPopup(popup);
    }

    /// <summary>
    /// Runs when the popup closes without a button having been pressed, which counts as a decline.
    /// </summary>
    private void OnRequestPopupClosed(RemoteVideoNetworkPackage received)
    {
        RemoveCloseHandler(_requestConnectionPopup);
        DeclineIncomingRequest(received, true, DeclinedText);
        ForgetPopup(_requestConnectionPopup);
        StopAnswerTimer();
    }

    private void ForgetPopup(TalvenPopup? popup)
    {
        // A late callback from a popup that has since been replaced must not clear the state of
        // the current one.
        if (!ReferenceEquals(popup, _requestConnectionPopup)) return;
        _requestConnectionPopup = null;
        _requestingPlayer = "";
    }

    // Real seconds: frame time, capped on a slow machine, let the popup outlive the caller's own time-out.
    private IEnumerator RequestPopupTimeoutCoroutine(RemoteVideoNetworkPackage received)
    {
        yield return new WaitForSecondsRealtime(AnswerTimeoutSeconds);
        // The handle is dropped first because this routine is about to end, leaving
        // StopAnswerTimer nothing to stop.
        _timeoutRequestCoroutine = null;
        // Closed without its callback, so the caller receives the time-out text below and not a
        // DeclinedText answer as well.
        CloseRequestPopupWithoutCallback();
        PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { MessageType = PopupManager.MessageType.warning, Message = CalleeTimedOutText });
        DeclineIncomingRequest(received, true, TimedOutText);
    }

    private void StopAnswerTimer()
    {
        if (_timeoutRequestCoroutine is null) return;
        StopRoutine(_timeoutRequestCoroutine);
        _timeoutRequestCoroutine = null;
    }

    private void CloseRequestPopupWithoutCallback()
    {
        // The popup is copied and the fields emptied before it closes, so code that runs during
        // the closing already finds no open request.
        var popup = _requestConnectionPopup;
        RemoveCloseHandler(popup);
        _requestConnectionPopup = null;
        _requestingPlayer = "";
        if (popup is not null && !popup.IsDestroyed) popup.ClosePopup();
    }

    private void HandleOutgoingVideoResponse(RemoteVideoNetworkPackage answer)
    {
        // Answers nobody is waiting for are dropped, including a repeated Accept, since connecting
        // empties _requestedPlayer.
        if (_requestedPlayer.Length == 0 || _requestedPlayer != answer.SendingPlayer.ToString(CultureInfo.InvariantCulture)) return;
        // Listeners hear of the answer before the call state changes, so they still see the state
        // the request was made in.
        VideoCallResponseReceived?.Invoke(answer);
        if (answer.Response == RemoteVideoResponse.Accept)
        {
            ConnectRemoteVideo(answer);
            return;
        }
        if (answer.SyncResponse)
        {
            DisconnectRemoteVideo(false);
            return;
        }
        // A decline without the sync flag leaves by channel id and clears the fields even if
        // leaving fails, unlike DisconnectRemoteVideo(false) above.
        if (_activeChannelId.Length > 0) _connectionManager?.RequestLeaveChannelWithChannelId(_activeChannelId);
        SetCustomVideoTrackId(0);
        _activeChannelId = "";
        _activeRemoteActor = "";
        _requestedPlayer = "";
        RaiseVideoStateUpdated();
    }

    /// <summary>
    /// Withdraws a request that is still unanswered. The callee's Notify accepts this Disconnect
    /// because it comes from its _requestingPlayer, and its reset closes the popup there.
    /// </summary>
    public void SendCloseRequestPopupCommand()
    {
        if (_requestedPlayer.Length == 0) return;
        _connectionManager?.SendStreamConnectionPackage(new StreamConnectionPackage(StreamSyncOptions.Specific, _requestedPlayer, Domain, StreamConnectionAction.Disconnect)
        {
            ChannelName = _activeChannelId,
        });
        _requestedPlayer = "";
    }

    public void ShowRemoteVideoUserDisconnectedPopup(string userId)
    {
        // Shown just for the partner of a call that is still recorded, so it must be called before
        // the channel and partner are cleared.
        if (_activeChannelId.Length == 0 || _activeRemoteActor.Length == 0 || _activeRemoteActor != userId) return;
        PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings
        {
            MessageType = PopupManager.MessageType.message,
            Message = "Remote user has disconnected from the video call.",
            ActiveTime = 5f,
        });
    }
}
