using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>
/// Raises an analytics event for a user-interface component with the entries configured on it:
/// texts, toggle states and fixed strings, read when the event is made.
/// </summary>
public abstract class BaseAnalyticsComponent<TComponent, TEvent> : Component
    where TComponent : Component
    where TEvent : BaseAnalyticsEvent
{
    public TComponent? component;
    public TextAnalyticsEntryCollection TextEntries = new();
    public ToggleAnalyticsEntryCollection ToggleEntries = new();
    public StringAnalyticsEntryCollection StringEntries = new();

    protected override void Awake()
    {
        if (component == null) component = GetComponent<TComponent>();
    }

    /// <summary>Builds and queues the event with the entries as they are now.</summary>
    public virtual void OnSubmitEvent()
    {
        var entries = new Dictionary<string, object?>();
        AnalyticsDataHelper.AddDictionary(entries, TextEntries.ToDictionary, AnalyticsDataHelper.DictionaryCombineOption.MakeKeysUnique);
        AnalyticsDataHelper.AddDictionary(entries, ToggleEntries.ToDictionary, AnalyticsDataHelper.DictionaryCombineOption.MakeKeysUnique);
        AnalyticsDataHelper.AddDictionary(entries, StringEntries.ToDictionary, AnalyticsDataHelper.DictionaryCombineOption.MakeKeysUnique);
        CreateEvent(entries);
    }

    /// <summary>Makes the event (making it queues it).</summary>
    protected abstract TEvent CreateEvent(Dictionary<string, object?> entries);

    /// <summary>Kept for callers that set the component up by name; nothing to do.</summary>
    public void AutoSetup()
    {
    }
}
