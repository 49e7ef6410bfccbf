using System.Runtime;
using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>Stops collections while the application quits, so finalisers do not run into half-torn-down state.</summary>
public class PreventGCWhenQuitting : Component
{
    // The runtime cannot switch collection off for good; a no-collection region of this size is the closest.
    private const long NoCollectionBudgetBytes = 64L * 1024 * 1024;

    protected override void OnApplicationQuit()
    {
        if (Application.IsEditor) return;
        Log.Info("[PreventGCWhenQuitting] Disabling garbage collection because app is quitting...");
        try
        {
            if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) GC.TryStartNoGCRegion(NoCollectionBudgetBytes);
        }
        catch (InvalidOperationException) { }
        catch (ArgumentOutOfRangeException) { }
    }
}
