namespace Talven.Server.Rooms;

/// <summary>
/// What SignalR's hub dispatcher may write to the log: its errors (a hub method that threw) and nothing else.
/// The dispatcher gives every hub call an activity of its own, for the trace ids of its log lines, whenever its log
/// would take a critical line; it never writes one, so with that level off the relay's calls keep their error
/// lines without an activity each. A tracing listener, when one is attached, still gets its activities.
/// </summary>
internal static class HubDispatcherLog
{
    public const string Category = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    // The level bound settles the dispatcher's per-call debug checks without calling the filter.
    public static LoggerFilterRule Rule => new(null, Category, LogLevel.Error, static (_, _, level) => level < LogLevel.Critical);
}
