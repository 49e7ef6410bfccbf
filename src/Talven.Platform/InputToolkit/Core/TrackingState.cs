/*
 * Gates velocity, joint lookup and the controller visual: only Tracked enables them.
 */
namespace Talven.Platform.InputToolkit;

public enum TrackingState
{
    NotApplicable = 0,
    NotTracked = 1,
    Tracked = 2,
}
