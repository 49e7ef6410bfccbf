/*
 * Submits an event named "Error" when constructed; TalvenLogger reports logged errors as
 * CustomAnalyticsEvent instead.
 */
namespace Talven.Backend.Analytics;

public class ErrorAnalyticsEvent : BaseAnalyticsEvent
{
    public ErrorAnalyticsEvent(Dictionary<string, object?>? entries) : base(entries)
    {
    }

    public ErrorAnalyticsEvent(string id, object? value) : base(id, value)
    {
    }

    protected override EventType Type => EventType.Error;
}
