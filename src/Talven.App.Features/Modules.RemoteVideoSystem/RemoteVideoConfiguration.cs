namespace Modules.RemoteVideoSystem;

/// <summary>What the answering device tells the watcher: its screen's width over its height.</summary>
public sealed class RemoteVideoConfiguration
{
    public float AspectRatio;
}
