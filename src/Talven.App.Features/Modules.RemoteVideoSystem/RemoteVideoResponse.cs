/*
 * Holds the answer to a call request; a new package starts as Accept, so declining must be set.
 */
namespace Modules.RemoteVideoSystem;

public enum RemoteVideoResponse
{
    Accept = 0,
    Decline = 1,
}
