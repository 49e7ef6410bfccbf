namespace Talven.Server.Video;

/// <summary>
/// What the members of one channel on other server instances must see: the uids taken in the channel, and
/// the notices and frames sent in it. One instance alone needs none of it.
/// </summary>
public abstract class VideoChannelBus
{
    /// <summary>
    /// Takes the uid in the channel for every instance. A channel of a room (<paramref name="room"/> its channel,
    /// empty for none) stays that room's while anyone is in it: a join for another room is refused.
    /// </summary>
    public abstract Task<VideoClaim> ClaimAsync(string channel, uint uid, string room);

    public abstract Task ReleaseAsync(string channel, uint uid);

    /// <summary>The uids in the channel on other instances.</summary>
    public abstract Task<IReadOnlyList<uint>> RemoteMembersAsync(string channel);

    /// <summary>Starts handing the channel's messages from other instances to <paramref name="deliver"/>.</summary>
    public abstract Task SubscribeAsync(string channel, Action<VideoChannelMessage> deliver);

    public abstract Task UnsubscribeAsync(string channel, Action<VideoChannelMessage> deliver);

    public abstract void Publish(string channel, VideoChannelMessage message);
}

public enum VideoClaim { Claimed, UidTaken, OtherRoom, TooManyChannels }
