/*
 * Says whether a call request opens or ends the call; a new package starts as Connect.
 */
namespace Modules.RemoteVideoSystem;

public enum RemoteVideoRequest
{
    Connect = 0,
    Disconnect = 1,
}
