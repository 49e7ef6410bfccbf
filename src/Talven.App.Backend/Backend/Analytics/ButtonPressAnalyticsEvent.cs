/*
 * Creating one submits an event named "Button", queued at once or when the run information
 * arrives.
 */
namespace Talven.Backend.Analytics;

public class ButtonPressAnalyticsEvent : BaseAnalyticsEvent
{
    public ButtonPressAnalyticsEvent(Dictionary<string, object?>? entries) : base(entries)
    {
    }

    public ButtonPressAnalyticsEvent(string id, object? value) : base(id, value)
    {
    }

    protected override EventType Type => EventType.Button;
}
