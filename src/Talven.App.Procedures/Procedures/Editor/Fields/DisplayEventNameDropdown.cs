/*
 * Flattens the current procedure's event groups into one list, each group followed by its events,
 * and writes a pick as a ToggleEventEntry with the item's id and the toggle's state. That state is
 * put into the option values when RefreshOptions runs, not read when an option is picked, so a
 * flip of the toggle has to rebuild the options before it writes. Options are matched to the
 * current entry by id alone, which keeps the same item chosen across the rebuild.
 */
using System.Globalization;
using System.Text;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// One entry of an event toggle: the event or event group to switch (groups, then their events numbered across
/// all groups) and whether it is switched on. The toggle rewrites the same entry with its new state.
/// </summary>
public class DisplayEventNameDropdown : DisplayGenericDropdown<DisplayEventNameDropdown.EventOrEventGroup, ToggleEventEntry>
{
    /// <summary>One source item: an event (with its group and running number) or a whole group.</summary>
    public class EventOrEventGroup
    {
        public EventConfiguration? Event;
        public EventGroup? EventGroup;
        public int EventIndex;

        /// <summary>
        /// An event item carries its group too, so the event's UID must win, or picking an event
        /// would store its group.
        /// </summary>
        public string? UID => !string.IsNullOrEmpty(Event?.UID) ? Event!.UID : EventGroup?.UID;

        public override string ToString()
        {
            if (Event is not null) return string.Format(CultureInfo.InvariantCulture, "  {0}: {1}", EventIndex, Event.ID);
            return EventGroup?.ID ?? "";
        }

        public ToggleEventEntry ToggleEventEntry(bool enabled) => new() { EventOrEventGroupId = UID, Enabled = enabled };
    }

    [SerializeField] internal Toggle? _enableDisableToggle;
    [SerializeField] internal Label? _searchHighlightLabel;

    public override Label? SearchHighlightLabel => _searchHighlightLabel;

    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned) =>
        base.Setup(frame, tracker, "Event or event group", nullable, parentRow, newlyAssigned);

    public override void SetupTooltip(TypeInstanceTracker tracker)
    {
    }

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _enableDisableToggle?.OnValueChanged.AddListener(OnEnableDisableValueChanged);
    }

    protected override void OnDestroy()
    {
        _enableDisableToggle?.OnValueChanged.RemoveListener(OnEnableDisableValueChanged);
        base.OnDestroy();
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        // Set without notifying, because a change event would record a write merely for showing
        // the entry.
        _enableDisableToggle?.SetIsOnWithoutNotify(tracker.Value is ToggleEventEntry { Enabled: true });
    }

    // The names come from the player's events, which can be renamed under a kept id.
    public override bool KeepsSearchText => false;

    public override void GetSearchString(TypeInstanceTracker tracker, StringBuilder into)
    {
        // The id does not tell whether it names an event or a group, so both lookups are tried.
        if (tracker.Value is not ToggleEventEntry { EventOrEventGroupId: { Length: > 0 } id }) return;
        var player = DropdownContext.Player;
        if (player?.GetEventConfigurationById(id) is { ID: { Length: > 0 } eventName }) into.Append(' ').Append(eventName);
        if (player?.GetEventGroupById(id) is { ID: { Length: > 0 } groupName }) into.Append(' ').Append(groupName);
    }

    public override void RefreshOptions()
    {
        var groups = DropdownContext.CurrentProcedure?.EventGroups ?? new List<EventGroup>();
        var items = new List<EventOrEventGroup>();
        // An item with neither event nor group shows as blank and writes a null id. It is offered
        // only until the entry has an id.
        if (Tracker?.Value is not ToggleEventEntry { EventOrEventGroupId: { Length: > 0 } }) items.Add(new EventOrEventGroup());
        // Groups take no number: group A with two events and group B with one give A, 1, 2, B, 3.
        int index = 1;
        foreach (var group in groups)
        {
            items.Add(new EventOrEventGroup { EventGroup = group });
            foreach (var configuration in group.Events) items.Add(new EventOrEventGroup { EventGroup = group, Event = configuration, EventIndex = index++ });
        }
        bool enabled = _enableDisableToggle?.IsOn ?? true;
        DoRefreshOptions(items, i => i.ToString(), i => i.ToggleEventEntry(enabled), (a, b) => a?.EventOrEventGroupId == b?.EventOrEventGroupId, false, "");
    }

    public override void SetValue(ToggleEventEntry? value) => Tracker?.RecordAndPerformSetAction(value, false);

    private void OnEnableDisableValueChanged(bool on)
    {
        // Order matters: the rebuild gives the options the new state and chooses the same id
        // again, and the value is then read back from that option. Switching off an enabled entry
        // with id X thus writes X with Enabled false.
        RefreshOptions();
        DoSelect(false, null);
        SetValue(GetCurrentDropdownValue());
    }
}
