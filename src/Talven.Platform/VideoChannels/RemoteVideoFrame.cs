namespace Talven.Platform.VideoChannels;

/// <summary>
/// A decoded picture received from a broadcaster: RGBA rows bottom-up, already turned upright by
/// <see cref="Rotation"/>, the clockwise turn its sender gave it.
/// </summary>
public sealed record RemoteVideoFrame(uint Uid, int Width, int Height, int Rotation, long Timestamp, byte[] Rgba, long Sequence);
