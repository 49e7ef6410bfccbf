using System.Globalization;
using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>
/// A usage event: stamped at creation, completed with the run information and a snapshot of the persistent
/// entries, then handed to the spool. Creating it is the whole interface.
/// </summary>
public abstract class BaseAnalyticsEvent
{
    public const string TimeStampFormat = "yyyy-MM-ddTHH':'mm':'ss'.'fffffffZ";

    // The persistent entries are changed on the main thread and copied by any thread that makes an event.
    private static readonly object EntriesLock = new();
    private static readonly OrderedDictionary<string, object?> _alwaysIncludeEntries = new(StringComparer.Ordinal);

    static BaseAnalyticsEvent() => StaticResets.Register("Analytics.PersistentEntries", () =>
    {
        lock (EntriesLock) _alwaysIncludeEntries.Clear();
    });

    public string TimeStamp;
    public string Event;
    public RuntimeInfo? RuntimeInfo;
    public Dictionary<string, object?> PersistentEntries;
    public Dictionary<string, object?>? CustomEntries;

    protected BaseAnalyticsEvent(Dictionary<string, object?>? entries)
    {
        PersistentEntries = new Dictionary<string, object?>();
        TimeStamp = DateTime.UtcNow.ToString(TimeStampFormat, CultureInfo.InvariantCulture);
        Event = Type.ToString();
        CustomEntries = entries;
        RuntimeInfo.OnInfoSetup += Log;
    }

    protected BaseAnalyticsEvent(string id, object? value) : this(new Dictionary<string, object?> { [id] = value })
    {
    }

    protected virtual EventType Type => EventType.Uknown;

    /// <summary>A snapshot of the persistent entries, in the order they were first added.</summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> AlwaysIncludeEntries
    {
        get
        {
            lock (EntriesLock) return _alwaysIncludeEntries.ToList();
        }
    }

    public static void AddPersistentEntry(string entry, object? value, bool overwriteExisting)
    {
        lock (EntriesLock)
            AnalyticsDataHelper.AddEntry(_alwaysIncludeEntries, entry, value,
                overwriteExisting ? AnalyticsDataHelper.DictionaryCombineOption.Overwrite : AnalyticsDataHelper.DictionaryCombineOption.KeepInitialValue);
    }

    public static void RemovePersistentEntry(string entry)
    {
        lock (EntriesLock) _alwaysIncludeEntries.Remove(entry);
    }

    public static void RemovePersistentEntries(string[] entries)
    {
        foreach (var entry in entries) RemovePersistentEntry(entry);
    }

    /// <summary>The completion step: attaches the run information and the entries, then queues the event.</summary>
    public void Log(RuntimeInfo runtimeInfo)
    {
        RuntimeInfo = runtimeInfo;
        lock (EntriesLock)
            foreach (var (key, value) in _alwaysIncludeEntries) PersistentEntries[key] = value;
        AnalyticsManager.QueueEvent(this);
    }
}
