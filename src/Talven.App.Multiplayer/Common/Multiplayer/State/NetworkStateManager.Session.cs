/*
 * Carries mute and unmute, the unit switch and popups between participants. A mute acts at once on
 * the receiver, while an unmute aimed at one other player only opens a popup there, so that player
 * decides. The popup fields remember the last popup of each kind, so that it can be closed,
 * replaced or not opened twice.
 */
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using Talven.VRVoiceConnector;

namespace Talven.Common.Multiplayer;

// Microphone mute and unmute requests, the unit switch and popups on another participant's screen.
public sealed partial class NetworkStateManager
{
    /// <summary>
    /// An actor number that matches nobody in the room addresses everyone else. The local number is
    /// handled without a remote call.
    /// </summary>
    public override void SendMuteMic(int actorNumber, bool mute)
    {
        var player = Client.CurrentRoom?.GetPlayer(actorNumber);
        if (player is null)
        {
            NetworkMessageManager.SendMessage<bool>(_networkView, RPCMuteMic, RemoteCallTarget.Others, mute);
            return;
        }
        if (player.ActorNumber == LocalActorNumber) PlayerAudio.SetIsVoiceEnabled(!mute);
        else if (mute) NetworkMessageManager.SendMessage<bool>(_networkView, RPCMuteMic, player, true);
        else NetworkMessageManager.SendMessage(_networkView, RPCPlayerUnmuteRequest, player);
    }

    [RemoteCallable]
    public void RPCMuteMic(bool mute)
    {
        // Voice is read before it is set below, so somebody already muted gets no popup.
        if (mute && PlayerAudio.GetIsVoiceEnabled())
            SessionPopups.Ok("You are muted", "You have been muted by a presenter", PopupManager.MessageType.message);
        PlayerAudio.SetIsVoiceEnabled(!mute);
    }

    [RemoteCallable]
    public void RPCPlayerUnmuteRequest()
    {
        // Repeated requests do not stack while one is open.
        if (SessionPopups.IsOpen(_muteRequestPopup)) return;
        var popup = SessionPopups.Request("Unmute request", "A presenter has requested that you unmute yourself", PopupManager.MessageType.request,
            new PopupButton("Decline", null, StylableButton.ColorTheme.Standard),
            new PopupButton("Accept", () => PlayerAudio.SetIsVoiceEnabled(true), StylableButton.ColorTheme.Standard));
        if (popup is null) return;
        popup.OnPopupClose += closed =>
        {
            // The comparison keeps the late closing of an older popup from clearing the field of a
            // newer one.
            if (ReferenceEquals(_muteRequestPopup, closed)) _muteRequestPopup = null;
        };
        _muteRequestPopup = popup;
    }

    public void OnMicToggle(bool micToggle)
    {
        // Turning the microphone on answers the request, so its popup goes.
        if (!micToggle || !SessionPopups.IsOpen(_muteRequestPopup)) return;
        var popup = _muteRequestPopup;
        // Cleared before closing, so the close handler finds nothing left to clear.
        _muteRequestPopup = null;
        SessionPopups.Close(popup);
    }

    [RemoteCallable]
    public void RPCSwapMeasureSystem(bool useInches)
    {
        if (ContentSpaceManager.ExistingInstance?.CurrentContentSpace is { } space && space) space.UsingInches = useInches;
        DisplaySwappedSystemPopup(useInches);
    }

    public void DisplaySwappedSystemPopup(bool useInches)
    {
        SessionPopups.Close(_swapMeasurementPopup);
        _swapMeasurementPopup = SessionPopups.Fade("Switched to " + (useInches ? "imperial" : "metric") + " units", PopupManager.MessageType.swapMeasurement);
    }

    [RemoteCallable]
    public void RpcShowPopup(int destinationPlayerId, string header, string message, RemoteCallInfo info)
    {
        // Only the master tells a participant why its request failed.
        if (Client.CurrentRoom is { } room && info.Sender.ActorNumber != room.MasterClientId)
        {
            Log.Warning("[State] ignored a popup from actor " + info.Sender.ActorNumber + ", who is not the master client");
            return;
        }
        // The call goes to the whole room and is filtered here: -1 is for everyone, 3 only for
        // actor 3.
        if (destinationPlayerId != -1 && destinationPlayerId != LocalActorNumber) return;
        SessionPopups.Close(_popup);
        _popup = SessionPopups.Ok(header, message, PopupManager.MessageType.remove);
    }
}
