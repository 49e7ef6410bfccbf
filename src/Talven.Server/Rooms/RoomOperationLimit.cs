using Microsoft.AspNetCore.SignalR;

namespace Talven.Server.Rooms;

/// <summary>Ends a connection that makes more hub calls in a second than the settings allow (cause 18), before the call runs.</summary>
internal sealed class RoomOperationLimit(RoomRelay relay, ILogger<RoomOperationLimit> log) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var context = invocation.Context;
        var session = relay.Registry.Session(context.ConnectionId);
        // The hub's method runs on the session found here rather than looking it up again.
        if (invocation.Hub is RoomHub hub) hub.Session = session;
        if (relay.CountOperation(session)) return await next(invocation);
        log.LogInformation("[Rooms] Closed the connection of actor {Actor}: more calls in a second than allowed", session.Actor);
        await relay.SendAwayAsync(context, RoomCauses.DisconnectByOperationLimit);
        return null;
    }
}
