using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Avatars;

/// <summary>
/// A participant's hand poses and hand visibility across the room, on its networked player's view. Only the view's
/// owner speaks for its hands: calls from anyone else are dropped, and a copy that is not the owner's sends nothing.
/// </summary>
public class AvatarStateSynchronizer : Component
{
    public delegate void GetHandState(out bool left, out bool right);

    public Action<bool, bool>? OnReceivedHandState;
    public Action<bool, bool>? OnVisibilityChanged;
    public event Action<HandPose, bool>? OnHandPoseChanged;
    public GetHandState? GetHandStateDelegate;

    private NetworkView? View => SceneObject.GetComponent<NetworkView>();

    private bool IsOwnersCopy => View is not { } view || !view.Client.InRoom || view.IsMine;

    public void HandPoseChanged(HandPose pose, bool leftHand)
    {
        if (!IsOwnersCopy) return;
        NetworkMessageManager.SendMessage<int, bool>(View, RPC_OnHandPoseChanged, RemoteCallTarget.Others, (int)pose, leftHand);
    }

    public void OnVisibilityChangedLeft(bool visible) => SendVisibility(visible, true);

    public void OnVisibilityChangedRight(bool visible) => SendVisibility(visible, false);

    private void SendVisibility(bool visible, bool left)
    {
        if (!IsOwnersCopy) return;
        NetworkMessageManager.SendMessage<bool, bool>(View, RpcSendVisibilityChanged, RemoteCallTarget.Others, visible, left);
    }

    /// <summary>A copy that is not the owner's asks the owner how its hands are.</summary>
    public void RequestHandState()
    {
        if (View is not { } view || view.Owner is not { } owner) return;
        NetworkMessageManager.SendMessage<RoomPlayer>(view, RequestHandsState, owner, view.Client.LocalPlayer);
    }

    private bool FromOwner(RemoteCallInfo info) => View is { } view && info.Sender.ActorNumber == view.OwnerActorNr;

    // The calls' names and shapes on the wire; receivers run the overloads that carry the server's stamp.
    private void RPC_OnHandPoseChanged(int pose, bool leftHand) { }
    private void RpcSendVisibilityChanged(bool visible, bool isLeftHand) { }
    private void RequestHandsState(RoomPlayer requester) { }
    private void SendHandsState(bool left, bool right) { }

    [RemoteCallable]
    private void RPC_OnHandPoseChanged(int pose, bool leftHand, RemoteCallInfo info)
    {
        if (!FromOwner(info) || !Enum.IsDefined(typeof(HandPose), pose)) return;
        OnHandPoseChanged?.Invoke((HandPose)pose, leftHand);
    }

    [RemoteCallable]
    private void RpcSendVisibilityChanged(bool visible, bool isLeftHand, RemoteCallInfo info)
    {
        if (FromOwner(info)) OnVisibilityChanged?.Invoke(visible, isLeftHand);
    }

    [RemoteCallable]
    private void RequestHandsState(RoomPlayer requester, RemoteCallInfo info)
    {
        // The answer goes to whoever asked, as the server stamped it, and only the owner answers.
        if (View is not { IsMine: true } view) return;
        bool left = false, right = false;
        GetHandStateDelegate?.Invoke(out left, out right);
        NetworkMessageManager.SendMessage<bool, bool>(view, SendHandsState, info.Sender, left, right);
    }

    [RemoteCallable]
    private void SendHandsState(bool left, bool right, RemoteCallInfo info)
    {
        if (FromOwner(info)) OnReceivedHandState?.Invoke(left, right);
    }
}
