/*
 * Records toggle presses under EventType.Toggle, leaving the entries, or one id and value, to the
 * base class.
 */
namespace Talven.Backend.Analytics;

public class TogglePressAnalyticsEvent : BaseAnalyticsEvent
{
    public TogglePressAnalyticsEvent(Dictionary<string, object?>? entries) : base(entries)
    {
    }

    public TogglePressAnalyticsEvent(string id, object? value) : base(id, value)
    {
    }

    protected override EventType Type => EventType.Toggle;
}
