using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// Every remote call of the application: the call is named after the receiving method itself, so a call name
/// can never drift from its receiver.
/// </summary>
public static class NetworkMessageManager
{
    public static void SendMessage(NetworkView? view, Action method, RemoteCallTarget targets) => DoSendMessage(view, DelegateNames<Action>.Of(method), targets, []);
    public static void SendMessage<T1>(NetworkView? view, Action<T1> method, RemoteCallTarget targets, T1 p1) => DoSendMessage(view, DelegateNames<Action<T1>>.Of(method), targets, [p1]);
    public static void SendMessage<T1, T2>(NetworkView? view, Action<T1, T2> method, RemoteCallTarget targets, T1 p1, T2 p2) => DoSendMessage(view, DelegateNames<Action<T1, T2>>.Of(method), targets, [p1, p2]);
    public static void SendMessage<T1, T2, T3>(NetworkView? view, Action<T1, T2, T3> method, RemoteCallTarget targets, T1 p1, T2 p2, T3 p3) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3>>.Of(method), targets, [p1, p2, p3]);
    public static void SendMessage<T1, T2, T3, T4>(NetworkView? view, Action<T1, T2, T3, T4> method, RemoteCallTarget targets, T1 p1, T2 p2, T3 p3, T4 p4) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3, T4>>.Of(method), targets, [p1, p2, p3, p4]);
    public static void SendMessage<T1, T2, T3, T4, T5>(NetworkView? view, Action<T1, T2, T3, T4, T5> method, RemoteCallTarget targets, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3, T4, T5>>.Of(method), targets, [p1, p2, p3, p4, p5]);
    public static void SendMessage<T1, T2, T3, T4, T5, T6>(NetworkView? view, Action<T1, T2, T3, T4, T5, T6> method, RemoteCallTarget targets, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3, T4, T5, T6>>.Of(method), targets, [p1, p2, p3, p4, p5, p6]);
    public static void SendMessage<T1, T2, T3, T4, T5, T6, T7>(NetworkView? view, Action<T1, T2, T3, T4, T5, T6, T7> method, RemoteCallTarget targets, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3, T4, T5, T6, T7>>.Of(method), targets, [p1, p2, p3, p4, p5, p6, p7]);

    public static void SendMessage(NetworkView? view, Action method, RoomPlayer target) => DoSendMessage(view, DelegateNames<Action>.Of(method), target, []);
    public static void SendMessage<T1>(NetworkView? view, Action<T1> method, RoomPlayer target, T1 p1) => DoSendMessage(view, DelegateNames<Action<T1>>.Of(method), target, [p1]);
    public static void SendMessage<T1, T2>(NetworkView? view, Action<T1, T2> method, RoomPlayer target, T1 p1, T2 p2) => DoSendMessage(view, DelegateNames<Action<T1, T2>>.Of(method), target, [p1, p2]);
    public static void SendMessage<T1, T2, T3>(NetworkView? view, Action<T1, T2, T3> method, RoomPlayer target, T1 p1, T2 p2, T3 p3) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3>>.Of(method), target, [p1, p2, p3]);
    public static void SendMessage<T1, T2, T3, T4>(NetworkView? view, Action<T1, T2, T3, T4> method, RoomPlayer target, T1 p1, T2 p2, T3 p3, T4 p4) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3, T4>>.Of(method), target, [p1, p2, p3, p4]);
    public static void SendMessage<T1, T2, T3, T4, T5>(NetworkView? view, Action<T1, T2, T3, T4, T5> method, RoomPlayer target, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3, T4, T5>>.Of(method), target, [p1, p2, p3, p4, p5]);
    public static void SendMessage<T1, T2, T3, T4, T5, T6>(NetworkView? view, Action<T1, T2, T3, T4, T5, T6> method, RoomPlayer target, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3, T4, T5, T6>>.Of(method), target, [p1, p2, p3, p4, p5, p6]);
    public static void SendMessage<T1, T2, T3, T4, T5, T6, T7>(NetworkView? view, Action<T1, T2, T3, T4, T5, T6, T7> method, RoomPlayer target, T1 p1, T2 p2, T3 p3, T4 p4, T5 p5, T6 p6, T7 p7) => DoSendMessage(view, DelegateNames<Action<T1, T2, T3, T4, T5, T6, T7>>.Of(method), target, [p1, p2, p3, p4, p5, p6, p7]);

    public static void SendMessageEncrypted(NetworkView? view, Action method, RemoteCallTarget targets) => DoSendMessageEncrypted(view, DelegateNames<Action>.Of(method), targets, []);
    public static void SendMessageEncrypted<T1>(NetworkView? view, Action<T1> method, RemoteCallTarget targets, T1 p1) => DoSendMessageEncrypted(view, DelegateNames<Action<T1>>.Of(method), targets, [p1]);
    public static void SendMessageEncrypted<T1, T2>(NetworkView? view, Action<T1, T2> method, RemoteCallTarget targets, T1 p1, T2 p2) => DoSendMessageEncrypted(view, DelegateNames<Action<T1, T2>>.Of(method), targets, [p1, p2]);
    public static void SendMessageEncrypted<T1, T2, T3>(NetworkView? view, Action<T1, T2, T3> method, RemoteCallTarget targets, T1 p1, T2 p2, T3 p3) => DoSendMessageEncrypted(view, DelegateNames<Action<T1, T2, T3>>.Of(method), targets, [p1, p2, p3]);
    public static void SendMessageEncrypted<T1, T2, T3, T4>(NetworkView? view, Action<T1, T2, T3, T4> method, RemoteCallTarget targets, T1 p1, T2 p2, T3 p3, T4 p4) => DoSendMessageEncrypted(view, DelegateNames<Action<T1, T2, T3, T4>>.Of(method), targets, [p1, p2, p3, p4]);

    public static void DoSendMessage(NetworkView? view, string method, RemoteCallTarget targets, params object?[] parameters)
    {
        if (Usable(view, method)) view!.Rpc(method, targets, parameters);
    }

    public static void DoSendMessage(NetworkView? view, string method, RoomPlayer target, params object?[] parameters)
    {
        if (Usable(view, method)) view!.Rpc(method, target, parameters);
    }

    /// <summary>
    /// The room connection itself is the encryption here: calls travel over the hub's web socket, which is TLS
    /// with the secure protocol, so an encrypted call takes the same way as any other.
    /// </summary>
    public static void DoSendMessageEncrypted(NetworkView? view, string method, RemoteCallTarget targets, params object?[] parameters) =>
        DoSendMessage(view, method, targets, parameters);

    private static bool Usable(NetworkView? view, string method)
    {
        if (view is not null && view) return true;
        Log.Error("[Rooms] NetworkMessageManager: the message " + method + " was sent with a null network view. "
                  + "This is likely caused by sending messages while an object is being destroyed.");
        return false;
    }

    /// <summary>Makes the local participant the view's owner: at once under Takeover, otherwise by asking the owner.</summary>
    public static void RequestOwnershipSafe(NetworkView view)
    {
        var client = view.Client;
        if (view.OwnerActorNr == client.LocalPlayer.ActorNumber) return;
        if (view.OwnershipTransfer == OwnershipOption.Takeover) view.TransferOwnership(client.LocalPlayer.ActorNumber);
        else view.RequestOwnership();
    }

    /// <summary>Another participant of the room by actor number; never the local one.</summary>
    public static RoomPlayer? GetPlayerFromActorNumber(int actorNumber, RoomClient? client = null)
    {
        client ??= RoomClient.Default;
        if (client.CurrentRoom is { } room)
            foreach (var p in room.Players.Values)
                if (!p.IsLocal && p.ActorNumber == actorNumber) return p;
        Log.Error("NetworkStateManager: Couldn't find the remote player in the session to send request to");
        return null;
    }
}
