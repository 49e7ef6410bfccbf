namespace Talven.Server.Rooms;

/// <summary>
/// Carries messages to room members whose connections another server instance holds; that instance puts them in
/// the connections' outboxes. One instance alone has nobody to forward to.
/// </summary>
internal class RoomForwarding
{
    /// <summary>This instance's name, kept with each member it holds.</summary>
    public virtual string Instance => "";

    /// <summary>Whether the instance that holds a member stopped renewing its heartbeat (its process died); never this instance itself.</summary>
    public virtual ValueTask<bool> IsGoneAsync(string instance) => ValueTask.FromResult(false);

    /// <summary>Hands the message to the instance for its connections; awaited under the room's gate, so members see one order.</summary>
    public virtual Task ForwardAsync(string instance, IReadOnlyList<string> connectionIds, string method, object?[] args) => Task.CompletedTask;

    /// <summary>Hands the message to every other instance for its connections in the lobby.</summary>
    public virtual Task ToLobbyAsync(string lobbyKey, string method, object?[] args) => Task.CompletedTask;

    /// <summary>Tells every other instance that this one rebuilt the room from its own copy (its stored state was lost).</summary>
    public virtual Task AnnounceRebuiltAsync(string lobbyKey, string room) => Task.CompletedTask;

    /// <summary>
    /// Another instance rebuilt a room from its copy, which may lack members of this one (lobby key and room name):
    /// they are put back, and the rebuilding instance is told so.
    /// </summary>
    public event Func<string, string, Task>? RoomRebuilt;

    protected void OnRoomRebuilt(string lobbyKey, string room)
    {
        if (RoomRebuilt is { } handler) _ = handler(lobbyKey, room);
    }
}

/// <summary>A message the instance holding its members did not take: the sender is told its operation did not arrive.</summary>
internal sealed class UndeliveredException() : Microsoft.AspNetCore.SignalR.HubException("A participant on another server could not be reached; try again.");
