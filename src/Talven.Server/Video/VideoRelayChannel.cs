using System.Collections.Concurrent;

namespace Talven.Server.Video;

/// <summary>The members of one channel on this instance, and the subscription that brings the others' messages.</summary>
internal sealed class VideoRelayChannel(string name, string room)
{
    public string Name { get; } = name;
    /// <summary>The channel of the room it belongs to, "" for none; fixed while the channel has members here.</summary>
    public string Room { get; } = room;
    public ConcurrentDictionary<uint, VideoRelayMember> Members { get; } = new();
    public Task Subscribed { get; set; } = Task.CompletedTask;
    public Action<VideoChannelMessage>? Deliver { get; set; }
}
