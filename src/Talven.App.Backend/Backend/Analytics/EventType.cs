namespace Talven.Backend.Analytics;

/// <summary>The kind of an analytics event; its name is what the event's "Event" carries (0 is never produced).</summary>
public enum EventType
{
    Uknown = 0,
    Custom = 1,
    Button = 2,
    Toggle = 3,
    Internal = 4,
    Error = 5,
}
