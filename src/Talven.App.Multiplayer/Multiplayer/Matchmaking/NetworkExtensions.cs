using System.Collections;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

public static class NetworkExtensions
{
    /// <summary>The call came from the room's master (or from this client itself, or outside a room), as the server stamped it.</summary>
    public static bool IsFromMaster(this RemoteCallInfo info, RoomClient? client)
    {
        var room = client?.CurrentRoom;
        return room is null || info.Sender.IsLocal || info.Sender.ActorNumber == room.MasterClientId;
    }

    /// <summary>Takes the object over and destroys it for everyone, on the given host's routines (or the view's own).</summary>
    public static Routine TakeOwnershipAndDestroy(this NetworkView view, Component? routineParent)
    {
        var host = routineParent is not null && routineParent ? routineParent : view;
        return host.StartRoutine(DestroyWhenOwner(view));
    }

    /// <summary>
    /// Destroys the object for everyone once the local participant owns it. Ends with a warning when the service
    /// refuses the transfer or the room is left, so a refused request cannot keep the routine waiting forever.
    /// </summary>
    public static IEnumerator DestroyWhenOwner(NetworkView view)
    {
        var client = view.Client;
        if (OwnedHere(view, client))
        {
            client.Destroy(view);
            yield break;
        }
        var watch = new OwnershipWatch(view);
        client.AddCallbackTarget(watch);
        try
        {
            NetworkMessageManager.RequestOwnershipSafe(view);
            while (true)
            {
                if (!view) yield break;
                if (watch.Ended is { } why)
                {
                    Log.Warning("[Rooms] Not destroying '" + view.Name + "' (view " + view.ViewId + "): " + why + ".");
                    yield break;
                }
                if (OwnedHere(view, client))
                {
                    client.Destroy(view);
                    yield break;
                }
                yield return WaitForEndOfFrame.Instance;
            }
        }
        finally
        {
            client.RemoveCallbackTarget(watch);
        }
    }

    // The master may destroy room objects and a leaver's objects without owning them first.
    private static bool OwnedHere(NetworkView view, RoomClient client) => client.CurrentRoom == null || client.MayDestroy(view);

    private sealed class OwnershipWatch(NetworkView view) : IRoomCallbacks
    {
        public string? Ended { get; private set; }

        public void OnOwnershipTransferFailed(NetworkView failed, RoomPlayer? requester)
        {
            if (ReferenceEquals(failed, view)) Ended = "the ownership transfer was refused";
        }

        public void OnLeftRoom() => Ended = "the room was left";
        public void OnDisconnected(DisconnectCause cause) => Ended ??= "the room was left";
    }
}
