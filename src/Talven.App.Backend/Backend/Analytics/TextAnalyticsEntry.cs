using Talven.Engine.UI;

namespace Talven.Backend.Analytics;

/// <summary>The current text of a label; "&lt;missing value&gt;" when none is set.</summary>
[Serializable]
public class TextAnalyticsEntry : BaseExposedAnalyticsEntry<Label>
{
    public override object? Value => Component == null ? "<missing value>" : Component!.Text;
}
