namespace Talven.Platform.Video;

/// <summary>Media that cannot be probed or decoded.</summary>
public sealed class MediaException(string message) : Exception(message);
