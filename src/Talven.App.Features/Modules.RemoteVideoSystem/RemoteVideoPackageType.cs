/*
 * Sorts call-signalling packages into requests, answers and information; a new package starts as
 * Request.
 */
namespace Modules.RemoteVideoSystem;

public enum RemoteVideoPackageType
{
    Request = 0,
    Response = 1,
    Information = 2,
}
