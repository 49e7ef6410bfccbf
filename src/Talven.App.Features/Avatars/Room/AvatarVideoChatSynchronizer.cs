using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Avatars;

/// <summary>
/// A participant's video-chat indicator colour for the others, buffered for later joiners. Each call replaces the
/// view's earlier buffered indicator calls, so a joiner replays only the latest, and only the owner's calls count.
/// </summary>
public class AvatarVideoChatSynchronizer : Component
{
    public event Action<float, float, float>? OnSetColor;
    public event Action<bool>? OnSetIndicatorActive;

    private NetworkView? View => SceneObject.GetComponent<NetworkView>();

    public void SendOnVideoChatStarted()
    {
        OnSetIndicatorActive?.Invoke(true);
        SetColor(MultiplayerColorManager.Instance.GetUniqueColor());
    }

    public void SetColor(Color color)
    {
        if (View is not { } view) return;
        DropEarlierCalls(view);
        NetworkMessageManager.SendMessage<float, float, float>(view, RPCSetIndicatorColor, RemoteCallTarget.OthersBuffered, color.R, color.G, color.B);
    }

    public void SendOnVideoChatStopped()
    {
        OnSetIndicatorActive?.Invoke(false);
        if (View is not { } view) return;
        DropEarlierCalls(view);
        NetworkMessageManager.SendMessage(view, RPCHideIndicator, RemoteCallTarget.OthersBuffered);
    }

    private static void DropEarlierCalls(NetworkView view)
    {
        view.Client.RemoveBufferedCalls(view, nameof(RPCSetIndicatorColor));
        view.Client.RemoveBufferedCalls(view, nameof(RPCHideIndicator));
    }

    private bool FromOwner(RemoteCallInfo info) => View is { } view && info.Sender.ActorNumber == view.OwnerActorNr;

    // The calls' names and shapes on the wire; receivers run the overloads that carry the server's stamp.
    private void RPCSetIndicatorColor(float r, float g, float b) { }
    private void RPCHideIndicator() { }

    [RemoteCallable]
    private void RPCSetIndicatorColor(float r, float g, float b, RemoteCallInfo info)
    {
        if (!FromOwner(info)) return;
        OnSetIndicatorActive?.Invoke(true);
        OnSetColor?.Invoke(r, g, b);
    }

    [RemoteCallable]
    private void RPCHideIndicator(RemoteCallInfo info)
    {
        if (FromOwner(info)) OnSetIndicatorActive?.Invoke(false);
    }
}
