/*
 * Sets up private channels and exchanges the connection packages that announce them.
 * RequestNewConnection joins a fresh channel locally, then sends its name and the remote side's
 * media settings through the multiplayer state manager. An arriving package is decoded, given its
 * stamped sender and passed to the registered notifiables whose domain matches, so a receiver must
 * be registered before its package arrives.
 */
using System.Globalization;
using Talven.Engine;
using Talven.Platform.VideoChannels;

namespace Modules.StreamingConnectionManager;

// Private channels for two, and the connection packages carried through the hub.
public sealed partial class StreamConnectionManager
{
    public void RegisterNotifiable(IStreamConnectionNotifiable notifiable) => _registeredNotifiables.Add(notifiable);

    public void UnregisterNotifiable(IStreamConnectionNotifiable notifiable) => _registeredNotifiables.Remove(notifiable);

    /// <summary>A new private channel name: a GUID's 32 hexadecimal digits with each hyphen turned into "a".</summary>
    public static string NewPrivateChannelName() => Guid.NewGuid().ToString("D").Replace('-', 'a');

    /// <summary>
    /// Check Success before using the name, which is returned even when the join failed. For a
    /// Specific package, remotePlayerId must be the receiver's actor number as text, because
    /// delivery compares it with that.
    /// </summary>
    public (bool Success, string ChannelName) RequestNewConnection(StreamSyncOptions syncOptions, string remotePlayerId, string channelDomain,
        ChannelMediaOptions localMediaOptions, ChannelMediaOptions remoteMediaOptions)
    {
        string name = NewPrivateChannelName();
        // Joining comes first, so the other side is never told of a channel this device could not
        // join.
        bool success = EstablishNewConnection(localMediaOptions, name);
        if (success)
        {
            // Options left unset travel as false or 0, and a remote role other than Audience
            // travels as Broadcaster.
            var package = new StreamConnectionPackage(syncOptions, remotePlayerId, channelDomain, StreamConnectionAction.Connect)
            {
                ChannelName = name,
                ClientRole = remoteMediaOptions.ClientRoleType == ChannelClientRole.Audience ? StreamClientRole.Audience : StreamClientRole.Broadcaster,
                PublishCamera = remoteMediaOptions.PublishCameraTrack ?? false,
                CustomVideoTrackId = remoteMediaOptions.CustomVideoTrackId ?? 0,
                PublishMicrophoneTrack = remoteMediaOptions.PublishMicrophoneTrack ?? false,
                PublishCustomVideoTrack = remoteMediaOptions.PublishCustomVideoTrack ?? false,
                AutoSubscribeToVideo = remoteMediaOptions.AutoSubscribeVideo ?? false,
            };
            SendStreamConnectionPackage(package);
            Analytics("Joined Stream channel", new() { ["Channel name"] = name, ["Domain"] = channelDomain, ["Player Id"] = package.SendingPlayerId });
        }
        else Log.Error("[Stream] Can't establish connection to Stream service.");
        return (success, name);
    }

    /// <summary>
    /// Overwrites the sender fields on the caller's own package object before serializing it;
    /// without a multiplayer state manager nothing is sent.
    /// </summary>
    public void SendStreamConnectionPackage(StreamConnectionPackage connectionPackage)
    {
        connectionPackage.SendingPlayerId = LocalActorText;
        connectionPackage.SendingPlayerNickname = LocalNickname;
        _multiplayerStateManager?.UpdateStreamConnection(StreamConnectionPackage.StreamConnectionPackageToByteArray(connectionPackage));
    }

    /// <summary>A package from the hub; the sender is the one the hub stamped, whatever the package names.</summary>
    private void OnStreamConnectionUpdateEvent(byte[]? bytes, int senderActor)
    {
        if (bytes is null || bytes.Length == 0) return;
        // The try covers delivery as well as decoding: an exception from a receiver's Notify also
        // ends here, and receivers after it in the list are not called.
        try
        {
            var package = StreamConnectionPackage.StreamConnectionPackageFromByteArray(bytes);
            package.SendingPlayerId = senderActor.ToString(CultureInfo.InvariantCulture);
            package.SendingPlayerNickname = _multiplayerStateManager?._multiplayerManager?.GetUserNicknameFromActorNumber(senderActor);
            DetermineWhoToNotify(package);
        }
        catch (Exception e)
        {
            Log.Error("[Stream] Dropped a stream connection package: " + e.Message);
        }
    }

    /// <summary>
    /// Everyone reaches each notifiable of the domain, Specific only the first one on the addressed
    /// device. With PlayerId "7", a device whose actor number is 3 returns silently, while device 7
    /// notifies its receiver or logs an error if none is registered.
    /// </summary>
    private void DetermineWhoToNotify(StreamConnectionPackage package)
    {
        switch (package.SyncOptions)
        {
            case StreamSyncOptions.Everyone:
                // The array is a snapshot, so a receiver may register or unregister notifiables
                // during Notify without disturbing the loop.
                var receivers = _registeredNotifiables.Where(n => n.GetDomain() == package.ChannelDomain).ToArray();
                if (receivers.Length > 0) Analytics("Notifying IStreamNotifiable", new() { ["Domain"] = package.ChannelDomain, ["Player"] = "All players" });
                foreach (var n in receivers) n.Notify(package);
                break;
            case StreamSyncOptions.Specific:
                if (package.PlayerId != LocalActorText) return;
                var receiver = _registeredNotifiables.FirstOrDefault(n => n.GetDomain() == package.ChannelDomain);
                if (receiver is null)
                {
                    Log.Error("[Stream] No Notifiable Component with domain " + package.ChannelDomain + " registered.");
                    return;
                }
                Analytics("Notifying IStreamNotifiable", new() { ["Domain"] = package.ChannelDomain, ["Player"] = package.PlayerId });
                receiver.Notify(package);
                break;
        }
    }
}
