using Talven.Common.Procedures;

namespace Talven.Procedures.Player;

// The event timeline as one list: each group followed by its events, so a position can address either.
public partial class ProcedurePlayer
{
    /// <summary>One entry of the flattened event timeline: a group or one of its events.</summary>
    public sealed class EventAddress
    {
        public EventAddress(EventGroup group) => EventGroup = group;

        public EventAddress(EventConfiguration configuration) => EventConfiguration = configuration;

        public EventGroup? EventGroup { get; }

        public EventConfiguration? EventConfiguration { get; }

        public bool IsEventGroup => EventGroup is not null;

        public bool IsEvent => EventConfiguration is not null;
    }

    public static List<EventAddress> GetFlattenedEventGroupsAndEvents(List<EventGroup>? eventGroups)
    {
        var list = new List<EventAddress>();
        if (eventGroups is null) return list;
        foreach (var group in eventGroups)
        {
            if (group is null) continue;
            list.Add(new EventAddress(group));
            foreach (var configuration in group.Events)
                if (configuration is not null) list.Add(new EventAddress(configuration));
        }
        return list;
    }

    // Cached: a scrub recomputes its position on every move. The inspector moves events within and between groups
    // without changing their number, so the cache is checked entry by entry (no allocation) before it is used.
    private List<EventAddress>? _flattenedEvents;

    public List<EventAddress> GetFlattenedEventGroupsAndEvents()
    {
        var groups = CurrentProcedure?.EventGroups;
        if (_flattenedEvents is null || !StillFlattens(_flattenedEvents, groups))
            _flattenedEvents = GetFlattenedEventGroupsAndEvents(groups);
        return _flattenedEvents;
    }

    private static bool StillFlattens(List<EventAddress> flat, List<EventGroup>? groups)
    {
        int i = 0;
        if (groups is not null)
            foreach (var group in groups)
            {
                if (group is null) continue;
                if (i >= flat.Count || !ReferenceEquals(flat[i++].EventGroup, group)) return false;
                foreach (var configuration in group.Events)
                {
                    if (configuration is null) continue;
                    if (i >= flat.Count || !ReferenceEquals(flat[i++].EventConfiguration, configuration)) return false;
                }
            }
        return i == flat.Count;
    }

    /// <summary>The event group a position on the event timeline lies in; none outside the flattened list.</summary>
    public EventGroup? GetEventGroup(DetailedStateTarget target)
    {
        var flat = GetFlattenedEventGroupsAndEvents();
        int index = target.StepGroupIndex;
        if (index < 0 || index >= flat.Count) return null;
        var entry = flat[index];
        if (entry.IsEventGroup) return entry.EventGroup;
        foreach (var group in CurrentProcedure?.EventGroups ?? new List<EventGroup>())
            if (group is not null && group.Events.Contains(entry.EventConfiguration!)) return group;
        return null;
    }

    public static EventStep? GetEventStepFromState(ProcedurePlayerState state)
    {
        var steps = state.DetailEvent.Value?.Steps;
        int index = state.StepIndex.Value;
        return steps is null || index < 0 || index >= steps.Count ? null : steps[index];
    }
}
