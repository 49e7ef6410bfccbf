using Talven.Engine.UI;

namespace Talven.Backend.Analytics;

/// <summary>Whether a toggle is on; false when none is set.</summary>
[Serializable]
public class ToggleAnalyticsEntry : BaseExposedAnalyticsEntry<Toggle>
{
    public override object? Value => Component != null && Component!.IsOn;
}
