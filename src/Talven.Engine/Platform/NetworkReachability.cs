/*
 * Names three network states; the zero default value is NotReachable.
 */
namespace Talven.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
