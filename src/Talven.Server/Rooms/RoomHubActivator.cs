using Microsoft.AspNetCore.SignalR;

namespace Talven.Server.Rooms;

/// <summary>
/// Makes the room hub for each invocation from the two services it holds, resolved once: SignalR's own activator is
/// made anew in every invocation's scope and resolves the hub's services there each time, on the path that handles a
/// sender's calls one after the other.
/// </summary>
internal sealed class RoomHubActivator(RoomRelay relay, RoomTokenCheck tokens) : IHubActivator<RoomHub>
{
    public RoomHub Create() => new(relay, tokens);

    public void Release(RoomHub hub) => hub.Dispose();
}
