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

    // Cached per procedure and group list: a scrub recomputes its position on every move.
    private List<EventAddress>? _flattenedEvents;
    private List<EventGroup>? _flattenedFrom;
    private int _flattenedCount = -1;

    public List<EventAddress> GetFlattenedEventGroupsAndEvents()
    {
        var groups = CurrentProcedure?.EventGroups;
        int count = 0;
        if (groups is not null)
            foreach (var group in groups)
                count += 1 + (group?.Events.Count ?? 0);
        if (_flattenedEvents is null || !ReferenceEquals(groups, _flattenedFrom) || count != _flattenedCount)
        {
            _flattenedEvents = GetFlattenedEventGroupsAndEvents(groups);
            _flattenedFrom = groups;
            _flattenedCount = count;
        }
        return _flattenedEvents;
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
