using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Avatars;

/// <summary>Announces the user's avatar settings in the room, buffered for later joiners, the sender included.</summary>
public class AvatarSettingsSynchronizer : Component
{
    /// <summary>(actor number, settings bytes) of each announcement, filed under the server's stamp of its sender.</summary>
    public event Action<int, byte[]?>? OnAvatarSettingsReceived;

    private NetworkView? View => SceneObject.GetComponent<NetworkView>();

    public void SendAvatarSettingsMessage(byte[]? settings)
    {
        if (View is not { } view) return;
        NetworkMessageManager.SendMessage<int, byte[]?>(view, NewAvatarSetting, RemoteCallTarget.AllBuffered, view.Client.LocalPlayer.ActorNumber, settings);
    }

    // The call's name and shape on the wire; receivers run the overload that carries the server's stamp.
    private void NewAvatarSetting(int id, byte[]? settingsSerialized)
    {
    }

    [RemoteCallable]
    private void NewAvatarSetting(int id, byte[]? settingsSerialized, RemoteCallInfo info)
    {
        // The payload's actor number is the sender's own claim; the record goes under the stamped sender.
        int sender = info.Sender.ActorNumber;
        if (sender != id) Log.Warning("[Avatars] Avatar settings from actor " + sender + " claimed actor " + id + "; filed under the sender");
        OnAvatarSettingsReceived?.Invoke(sender, settingsSerialized);
    }
}
