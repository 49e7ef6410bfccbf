namespace Modules.RemoteVideoSystem;

/// <summary>What the call needs of its window: ending the call from the window's side.</summary>
public interface IRemoteVideoWindow
{
    void StopCall(bool notify);
}
