namespace Talven.Platform.AR;

/// <summary>A new camera picture is ready: its number and the engine time it arrived at.</summary>
public readonly record struct ArCameraFrameEventArgs(long FrameNumber, float Time);
