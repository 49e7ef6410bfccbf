/*
 * Checks toggle-event actions by looking up each listed id through ValidateEventOrEventGroupId and
 * returning the first message, so a problem in the list is reported ahead of what the base check
 * finds.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Actions that toggle events.</summary>
public class ToggleEventConfigurationActionSyncHandler : ConfigurationActionSyncHandler<ToggleEventConfigurationsAction>
{
    public ToggleEventConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker) => ValidateList(tracker.FindChildNamed("Events")) ?? base.Validate(tracker);

    /// <summary>The first entry whose id names neither an event nor an event group; entries without id are skipped.</summary>
    public string? ValidateList(TypeInstanceTracker? eventToggleEntryListTracker)
    {
        if (eventToggleEntryListTracker?.Value is null) return null;
        // A value of another type is treated as an empty list and so passes, as a missing row or
        // null value does.
        var entries = eventToggleEntryListTracker.Value as List<ToggleEventEntry> ?? new List<ToggleEventEntry>();
        foreach (var entry in entries)
        {
            if (string.IsNullOrEmpty(entry.EventOrEventGroupId)) continue;
            // The row's id goes in front, as in "Field Events : Neither event nor EventGroup with
            // ID ...".
            if (ValidateEventOrEventGroupId(entry.EventOrEventGroupId) is { } message) return "Field " + eventToggleEntryListTracker.LocalId + " : " + message;
        }
        return null;
    }
}
