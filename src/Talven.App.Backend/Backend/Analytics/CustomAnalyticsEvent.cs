/*
 * Carries TalvenLogger's reports: id "ErrorLog" with its entries becomes one CustomEntries pair
 * under Event "Custom".
 */
namespace Talven.Backend.Analytics;

public class CustomAnalyticsEvent : BaseAnalyticsEvent
{
    public CustomAnalyticsEvent(Dictionary<string, object?>? entries) : base(entries)
    {
    }

    public CustomAnalyticsEvent(string id, object? value) : base(id, value)
    {
    }

    protected override EventType Type => EventType.Custom;
}
