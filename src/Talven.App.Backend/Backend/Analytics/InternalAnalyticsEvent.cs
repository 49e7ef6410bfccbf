/*
 * Submits an "Internal" event when constructed; the base constructor reads Type, so it cannot use
 * constructor-set state.
 */
namespace Talven.Backend.Analytics;

public class InternalAnalyticsEvent : BaseAnalyticsEvent
{
    public InternalAnalyticsEvent(Dictionary<string, object?>? entries) : base(entries)
    {
    }

    public InternalAnalyticsEvent(string id, object? value) : base(id, value)
    {
    }

    protected override EventType Type => EventType.Internal;
}
