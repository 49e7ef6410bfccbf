using System.Net.WebSockets;

namespace Talven.Server.Video;

/// <summary>A notice or a stamped frame sent in a channel by the member with uid <see cref="From"/>.</summary>
public readonly record struct VideoChannelMessage(uint From, byte[] Data, WebSocketMessageType Type, bool FramesOnly);
