/*
 * Carries one join or leave instruction as compressed JSON: a sender builds a package, turns it
 * into bytes, and the receiver reads it back under a size limit. The limit of 64 * 1024 = 65536
 * bytes is passed only when reading, so a larger package can be written but is refused on arrival.
 * ToString gives a readable dump for logs.
 */
using System.Globalization;
using System.Text;
using Talven.Foundation.Serialization;
using Talven.Platform.Rooms;

namespace Modules.StreamingConnectionManager;

/// <summary>
/// A small instruction between participants: join or leave a channel, with the options the receiver is to use.
/// Members in wire order; the receiving manager replaces the sender fields with the sender the hub stamped.
/// </summary>
public sealed class StreamConnectionPackage
{
    /// <summary>The most a package may inflate to; a bigger one is dropped.</summary>
    public const int MaxInflatedBytes = 64 * 1024;

    /// <summary>
    /// Everyone has value 0, so a package on which this was never set is addressed to everyone.
    /// </summary>
    public StreamSyncOptions SyncOptions;
    /// <summary>
    /// The addressed participant, meaningful only when SyncOptions is Specific.
    /// </summary>
    public string? PlayerId;
    public string? ChannelDomain;
    public string? ChannelName;
    public StreamConnectionAction ConnectionAction;
    /// <summary>
    /// The sender's actor number as invariant text, filled in from the local player by the longer
    /// constructor.
    /// </summary>
    public string? SendingPlayerId;
    public string? SendingPlayerNickname;
    public StreamClientRole ClientRole;
    public bool PublishCamera;
    public int CustomVideoTrackId;
    public bool PublishCustomVideoTrack;
    public bool PublishMicrophoneTrack;
    public bool AutoSubscribeToVideo;

    /// <summary>
    /// Leaves each field at its default: null texts, false flags, a track id of 0 and SyncOptions
    /// at Everyone.
    /// </summary>
    public StreamConnectionPackage() { }

    /// <summary>
    /// Fills the addressing and the local sender only. ChannelName, ClientRole and the media
    /// options stay at their defaults until the caller sets them, so a join package needs them
    /// assigned afterwards.
    /// </summary>
    public StreamConnectionPackage(StreamSyncOptions syncOptions, string? playerId, string? channelDomain, StreamConnectionAction connectionAction)
    {
        SyncOptions = syncOptions;
        PlayerId = playerId;
        ChannelDomain = channelDomain;
        ConnectionAction = connectionAction;
        var local = RoomClient.Default.LocalPlayer;
        SendingPlayerId = local.ActorNumber.ToString(CultureInfo.InvariantCulture);
        SendingPlayerNickname = local.NickName;
    }

    public static byte[] StreamConnectionPackageToByteArray(StreamConnectionPackage package) =>
        CompressedJson.Write(package);

    /// <summary>The package, or an exception naming why the bytes are not one.</summary>
    public static StreamConnectionPackage StreamConnectionPackageFromByteArray(byte[] bytes) =>
        CompressedJson.Read<StreamConnectionPackage>(bytes, MaxInflatedBytes);

    /// <summary>
    /// Uses '\n' instead of the platform's line ending, so the text is the same on each device. A
    /// null text appends nothing: without a channel name the line reads "Channel Name is . ". The
    /// last line has no line break after it.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("General Stream Connection Package Info: ").Append('\n');
        sb.Append("This package was sent by ").Append(SendingPlayerId).Append(". ").Append('\n');
        sb.Append("Package intended for ").Append(SyncOptions).Append(". ").Append('\n');
        sb.Append("If SyncOptions == Specific, Package is sent to ").Append(PlayerId).Append(". ").Append('\n');
        sb.Append("Channel Domain is ").Append(ChannelDomain).Append(". ").Append('\n');
        sb.Append("Channel Name is ").Append(ChannelName).Append(". ").Append('\n');
        sb.Append("The Connection Action is '").Append(ConnectionAction).Append("'. ").Append('\n');
        sb.Append(new string('-', 21)).Append(' ').Append('\n');
        sb.Append("Relevant Channel Options: ").Append('\n');
        sb.Append("Client Role: ").Append(ClientRole).Append(". ").Append('\n');
        sb.Append("PublishCamera: ").Append(PublishCamera).Append(". ").Append('\n');
        sb.Append("CustomVideoTrackID: ").Append(CustomVideoTrackId.ToString(CultureInfo.InvariantCulture)).Append(". ").Append('\n');
        sb.Append("PublishCustomVideoTrack: ").Append(PublishCustomVideoTrack).Append(". ").Append('\n');
        sb.Append("PublishMicrophoneTrack: ").Append(PublishMicrophoneTrack).Append(". ").Append('\n');
        sb.Append("AutoSubscribeToVideo: ").Append(AutoSubscribeToVideo).Append('.');
        return sb.ToString();
    }
}
