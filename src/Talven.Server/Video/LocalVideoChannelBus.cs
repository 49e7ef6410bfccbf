namespace Talven.Server.Video;

/// <summary>The bus of a single instance: every member is local, so there is nothing to share.</summary>
public sealed class LocalVideoChannelBus : VideoChannelBus
{
    public override Task<VideoClaim> ClaimAsync(string channel, uint uid, string room) => Task.FromResult(VideoClaim.Claimed);

    public override Task ReleaseAsync(string channel, uint uid) => Task.CompletedTask;

    public override Task<IReadOnlyList<uint>> RemoteMembersAsync(string channel) => Task.FromResult<IReadOnlyList<uint>>([]);

    public override Task SubscribeAsync(string channel, Action<VideoChannelMessage> deliver) => Task.CompletedTask;

    public override Task UnsubscribeAsync(string channel, Action<VideoChannelMessage> deliver) => Task.CompletedTask;

    public override void Publish(string channel, VideoChannelMessage message)
    {
    }
}
