namespace Talven.Procedures.Inspector;

/// <summary>
/// The gates every inspector of one root honours, set by those who know when it must wait: made by the composition
/// root and handed out with its services, so a gate set before an inspector woke holds for it too.
/// </summary>
public sealed class InspectorGates
{
    /// <summary>The gate of the per-frame routine; the procedure manager sets it. Unset, the routine always runs.</summary>
    public Func<bool>? UpdateAllowedFunc { get; set; }

    /// <summary>While it returns true the inspector takes no keys; unset, the keys always count.</summary>
    public Func<bool>? InputBlockedFunc { get; set; }
}
