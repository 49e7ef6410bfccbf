/*
 * Rewrites a procedure in place from one format level to the next, and back again for the two
 * lowest levels. UpgradeOneStep and DowngradeOneStep pick one converter per level and then change
 * the level count, so no converter here checks or sets the level. The order matters:
 * UpgradeToLinearEvents works on EventConfigurations, UpgradeToEventGroups then moves those events
 * into EventGroups, and UpgradeToggleLists looks for events only there. Lists and entries in a
 * loaded document may be null, so the converters skip or replace them while they walk.
 */
using Talven.Engine;

namespace Talven.Common.Procedures;

public static partial class ProcedureVersioningUtils
{
    // Level 0 held guidance ids on operations, and runs of operations with equal Group values formed one step.
    private static void UpgradeToNewStepStructure(Procedure procedure)
    {
        if (procedure.StepGroups is null) return;
        // The new groups are collected in a separate list, because one old group can become
        // several and the old list is being enumerated.
        var groups = new List<StepGroup>();
        foreach (var oldGroup in procedure.StepGroups)
        {
            var current = new StepGroup();
            // Added before the null check, so an old group that is null or has no steps still
            // leaves an empty group in its place.
            groups.Add(current);
            if (oldGroup?.Steps is null) continue;
            foreach (var oldStep in oldGroup.Steps)
            {
                if (oldStep is null) continue;
                var step = new Step();
                if (!string.IsNullOrEmpty(oldStep.ID))
                {
                    // A step with an ID starts a new group, unless the current group is still
                    // empty; without this check an ID on the first step would leave an empty group
                    // in front.
                    if (current.Steps.Count > 0)
                    {
                        current = new StepGroup();
                        groups.Add(current);
                    }
                    current.ID = oldStep.ID;
                }
                // Added before its operations are looked at, so an old step without operations
                // survives as an empty step.
                current.Steps.Add(step);
                var runs = GetGroupedOperations(oldStep.Operations);
                for (int i = 0; i < runs.Count; i++)
                {
                    var run = runs[i];
                    // The last non-empty ID in the run wins: operations with IDs "a", none and "b"
                    // give a step with ID "b". The operations' own IDs are cleared below, since
                    // the step now carries the ID.
                    step.ID = run.LastOrDefault(o => !string.IsNullOrEmpty(o.ID))?.ID;
                    if (run.Any(o => o.MustCompleteVoiceGuidance == true)) step.MustCompleteVoiceGuidance = true;
                    foreach (var operation in run) operation.ID = null;
                    step.Operations = run.Cast<Operation?>().ToList();
                    // The first run fills the step made above and each later run gets a step of
                    // its own in the same group, so three runs make three steps. The check keeps
                    // an empty step from being added after the last run.
                    if (i + 1 < runs.Count)
                    {
                        step = new Step();
                        current.Steps.Add(step);
                    }
                }
            }
            // The last group made from an old one takes the old group's ID, replacing an ID set
            // from a step. Old group "G" with step IDs "a", none and "c" becomes two groups: "a"
            // with two steps and "G" with one.
            current.ID = oldGroup.ID;
        }
        procedure.StepGroups = groups;
    }

    /// <summary>Runs of operations: one joins the run before it when both have equal Group values.</summary>
    public static List<List<Operation>> GetGroupedOperations(List<Operation?>? operations)
    {
        var runs = new List<List<Operation>>();
        if (operations is null) return runs;
        Operation? previous = null;
        foreach (var operation in operations)
        {
            // A null entry is dropped without touching previous, so it does not split a run: Group
            // 1, null entry, Group 1 is still one run.
            if (operation is null)
            {
                Log.Warning("[Events] Null operation");
                continue;
            }
            // A null Group never joins, not even with another null. Groups 1, 1, null, null, 2
            // give four runs: the first two together, then three single ones. When previous is
            // set, a run has already been added, so runs[^1] exists.
            if (previous?.Group is { } g && operation.Group == g) runs[^1].Add(operation);
            else runs.Add(new List<Operation> { operation });
            previous = operation;
        }
        return runs;
    }

    /// <summary>
    /// Replaces Languages with one setting per non-empty locale, in the same order. A missing
    /// SupportedLanguages gives an empty list, not null.
    /// </summary>
    private static void UpgradeToNewLanguageSetup(Procedure procedure)
    {
        procedure.Languages = (procedure.SupportedLanguages ?? new List<string>())
            .Where(locale => !string.IsNullOrEmpty(locale))
            .Select(locale => new LanguageSetting { Locale = locale }).ToList();
    }

    /// <summary>
    /// Turns an event's activate and deactivate halves into at most two ordered steps, activation
    /// first. The actions on their operations move to the event or the steps, placed so that they
    /// keep their order in the linear run.
    /// </summary>
    private static void UpgradeToLinearEvents(Procedure procedure)
    {
        if (procedure.EventConfigurations is null) return;
        foreach (var evt in procedure.EventConfigurations)
        {
            if (evt is null) continue;
            bool hasActivate = evt.ActivateOperations is { Count: > 0 };
            bool hasDeactivate = evt.DeactivateOperations is { Count: > 0 };
            // Events with neither list filled are left untouched, and so are events already
            // converted, because the old lists are emptied at the end.
            if (!hasActivate && !hasDeactivate) continue;
            Log.Info("[Events][" + evt.ID + "] Upgrading event to linear timeline format");
            evt.Repeat = true;
            evt.Steps ??= new List<EventStep>();
            evt.OnEnterActions ??= new List<ConfigurationAction?>();

            EventStep? activation = null;
            if (hasActivate)
            {
                // Any activate trigger other than the all-players one maps to one player
                // completing; the deactivate trigger below follows the same rule.
                var trigger = evt.ActivateTrigger == EventConfiguration.EventActivateTrigger.WhenAllPlayersHaveActivated
                    ? MoveInsideAreaOperation.CompletionTrigger.WhenAllPlayersHaveCompleted
                    : MoveInsideAreaOperation.CompletionTrigger.WhenOnePlayerCompletes;
                activation = MakeEventStep(evt, evt.ActivateOperations!, evt.OnActivateActions, trigger);
            }
            EventStep? deactivation = null;
            if (hasDeactivate)
            {
                var trigger = evt.DeactivateTrigger == EventConfiguration.EventDeactivateTrigger.WhenAllPlayersHaveDeactivated
                    ? MoveInsideAreaOperation.CompletionTrigger.WhenAllPlayersHaveCompleted
                    : MoveInsideAreaOperation.CompletionTrigger.WhenOnePlayerCompletes;
                deactivation = MakeEventStep(evt, evt.DeactivateOperations!, evt.OnDeactivateActions, trigger);
            }

            // Enter actions of the activating operations move to the start of the event, and their
            // exit actions go after OnActivateActions in the step. This loop must run before the
            // next one, which may append to the same AfterActions list.
            foreach (var operation in activation?.Operations ?? new List<Operation?>())
            {
                if (operation is null) continue;
                activation!.AfterActions.AddRange(operation.OnExitActions ?? new());
                evt.OnEnterActions.AddRange(operation.OnEnterActions ?? new());
                operation.OnEnterActions = new List<ConfigurationAction?>();
                operation.OnExitActions = new List<ConfigurationAction?>();
            }
            // Enter actions of the deactivating operations must run before the deactivation step,
            // so they go to the end of the activation step. With no activation step they go to the
            // event's own enter actions.
            foreach (var operation in deactivation?.Operations ?? new List<Operation?>())
            {
                if (operation is null) continue;
                deactivation!.AfterActions.AddRange(operation.OnExitActions ?? new());
                (activation?.AfterActions ?? evt.OnEnterActions).AddRange(operation.OnEnterActions ?? new());
                operation.OnEnterActions = new List<ConfigurationAction?>();
                operation.OnExitActions = new List<ConfigurationAction?>();
            }

            // Assign new lists here and do not clear the old ones: the steps made by MakeEventStep
            // hold those same list objects, and clearing them would empty the steps.
            evt.ActivateOperations = new List<Operation?>();
            evt.DeactivateOperations = new List<Operation?>();
            evt.OnActivateActions = new List<ConfigurationAction?>();
            evt.OnDeactivateActions = new List<ConfigurationAction?>();
        }
    }

    /// <summary>
    /// Appends the new step to evt.Steps, which the caller must have set, so the order of calls is
    /// the order of steps. The step takes over the given lists without copying them.
    /// </summary>
    private static EventStep MakeEventStep(EventConfiguration evt, List<Operation?> operations, List<ConfigurationAction?>? afterActions,
        MoveInsideAreaOperation.CompletionTrigger trigger)
    {
        var step = new EventStep
        {
            Operations = operations,
            AfterActions = afterActions ?? new List<ConfigurationAction?>(),
        };
        evt.Steps.Add(step);
        if (operations.Count > 1)
            Log.Info("[Events][" + evt.ID + "] More than one operation in step. This is not supported in the future. Backwards compatible for now, however.");
        // The trigger used to belong to the event but now sits on each area operation. OfType also
        // passes over null entries.
        foreach (var area in operations.OfType<MoveInsideAreaOperation>())
        {
            area.OperationCompletionTrigger = trigger;
            Log.Info(string.Format("[Events][{0}] Migrating trigger on {1} to {2}", evt.ID, area.GetType().Name, trigger));
        }
        return step;
    }

    /// <summary>
    /// Gathers the loose events into one added group. EventGroups is made non-null even when there
    /// are no events to move.
    /// </summary>
    private static void UpgradeToEventGroups(Procedure procedure)
    {
        procedure.EventGroups ??= new List<EventGroup>();
        if (procedure.EventConfigurations is not { Count: > 0 }) return;
        // The group gets its own copy of the list, because the Clear below would otherwise empty
        // the group as well.
        procedure.EventGroups.Add(new EventGroup { ID = "Event group", Events = new List<EventConfiguration>(procedure.EventConfigurations) });
        procedure.EventConfigurations.Clear();
    }

    /// <summary>
    /// Collects actions from steps, events and operation progress first, then rewrites the toggle
    /// actions among them. Events are read from EventGroups only, so UpgradeToEventGroups must have
    /// run.
    /// </summary>
    private static void UpgradeToggleLists(Procedure procedure)
    {
        var actions = new List<ConfigurationAction?>();
        var operations = new List<Operation?>();
        foreach (var group in procedure.StepGroups ?? new List<StepGroup>())
        {
            foreach (var step in group?.Steps ?? new List<Step>())
            {
                var stepOperations = step?.Operations ?? new List<Operation?>();
                foreach (var op in stepOperations) actions.AddRange(op?.OnEnterActions ?? new());
                foreach (var op in stepOperations) actions.AddRange(op?.OnExitActions ?? new());
                operations.AddRange(stepOperations);
            }
        }
        foreach (var group in procedure.EventGroups ?? new List<EventGroup>())
        {
            foreach (var evt in group?.Events ?? new List<EventConfiguration>())
            {
                if (evt is null) continue;
                actions.AddRange(evt.OnEnterActions ?? new());
                actions.AddRange(evt.OnExitActions ?? new());
                foreach (var step in evt.Steps ?? new List<EventStep>()) actions.AddRange(step?.AfterActions ?? new());
                foreach (var step in evt.Steps ?? new List<EventStep>()) operations.AddRange(step?.Operations ?? new());
            }
        }
        // Progress actions hang on three operation types only, so they need this extra pass over
        // the operations gathered from steps and events.
        foreach (var operation in operations)
        {
            var progress = operation switch
            {
                TransformOperation t => t.OnProgressActions,
                MoveObjectOperation m => m.OnProgressActions,
                RotateObjectOperation r => r.OnProgressActions,
                _ => null,
            };
            if (progress is not null) actions.AddRange(progress);
        }
        // Enabled ids are appended before disabled ones, after entries already in Events. Enable
        // "a" and Disable "b" become (a, true) and (b, false), with ids passed through
        // WithEventPrefix. Emptying the old lists means an action reached twice is not converted
        // twice.
        foreach (var toggle in actions.OfType<ToggleEventConfigurationsAction>())
        {
            toggle.Events ??= new List<ToggleEventEntry>();
            foreach (var id in toggle.Enable ?? new List<string>())
                if (id is not null) toggle.Events.Add(new ToggleEventEntry { EventOrEventGroupId = WithEventPrefix(id), Enabled = true });
            foreach (var id in toggle.Disable ?? new List<string>())
                if (id is not null) toggle.Events.Add(new ToggleEventEntry { EventOrEventGroupId = WithEventPrefix(id), Enabled = false });
            toggle.Enable = new List<string>();
            toggle.Disable = new List<string>();
        }
    }

    /// <summary>
    /// An id that already has a prefix is returned unchanged, so it never gets a second one; any
    /// other id is treated as an event id.
    /// </summary>
    private static string WithEventPrefix(string id) =>
        ProcedureIDSet.HasPrefix(id) ? id : ProcedureIDSet.ShortToPrefix(id, IDClass.E_Event);

    /// <summary>
    /// Visits the whole procedure and acts by object type. MoveToOperation has to be matched before
    /// Operation, which would otherwise take it.
    /// </summary>
    private static void UpgradeGuidanceOverrides(Procedure procedure)
    {
        TraverseInfo.SimpleTraverse(procedure, obj =>
        {
            switch (obj)
            {
                case Procedure p:
                    p.GuidanceEventSettings ??= new();
                    p.GuidanceEventSettings.ShowProgressIndicator = true;
                    break;
                case MoveToOperation moveTo:
                    // Starts from fresh settings with the socket highlight on. If an old override
                    // exists, MoveOldOverride then overwrites that value with the old one.
                    moveTo.GuidanceOverrideSettings = new() { ShowHighlightSocket = true };
                    MoveOldOverride(moveTo);
                    break;
                case Operation operation:
                    MoveOldOverride(operation);
                    break;
                case GrabbableConfigurationAction grab:
                    grab.GuidanceOverrideSettings ??= new();
                    // Only an explicit false is carried over. Both true and null become null,
                    // which leaves the two settings without an override.
                    bool? value = grab.ShowHighlighter == false ? false : null;
                    grab.GuidanceOverrideSettings.ShowPlacementIndicator = value;
                    grab.GuidanceOverrideSettings.ShowHighlight = value;
                    break;
            }
        }, true);
    }

    /// <summary>
    /// Copies the old highlight settings into the guidance settings and drops the old object.
    /// Without old highlight settings the operation is left as it is.
    /// </summary>
    private static void MoveOldOverride(Operation operation)
    {
        var old = operation.OperationOverrideSettings?.HighlightOverrideSettings;
        if (old is null) return;
        var target = operation.GuidanceOverrideSettings ??= new();
        target.ShowThroughGeometry = old.ShowThroughGeometry;
        target.ShowHighlightLine = old.ShowHighlightLine;
        target.ShowHighlightSocket = old.ShowHighlightSocket;
        target.ShowPlacementIndicator = old.ShowPlacementIndicator;
        target.ShowHighlight = old.ShowHighlight;
        // The old settings' placement value also decides the arrows.
        target.ShowDirectionalArrows = old.ShowPlacementIndicator;
        target.ShowProgressIndicator = true;
        // Must come after the copies above: old placement true and highlight true end as placement
        // true, arrows true and highlight false.
        if (old.ShowPlacementIndicator == true) target.ShowHighlight = false;
        operation.OperationOverrideSettings = null;
    }

    /// <summary>
    /// Reverse of UpgradeToNewLanguageSetup: only the locale strings are carried back, and entries
    /// that are null or have no locale are dropped.
    /// </summary>
    private static void DowngradeFromNewLanguageSetup(Procedure procedure)
    {
        procedure.SupportedLanguages = (procedure.Languages ?? new List<LanguageSetting>())
            .Where(l => l is not null && !string.IsNullOrEmpty(l.Locale)).Select(l => l.Locale!).ToList();
    }

    /// <summary>
    /// Moves each step's ID and voice guidance flag back onto its operations. Steps and groups are
    /// not merged again, so their number stays the same.
    /// </summary>
    private static void DowngradeFromNewStepStructure(Procedure procedure)
    {
        if (procedure.StepGroups is null) return;
        foreach (var group in procedure.StepGroups)
        {
            foreach (var step in group?.Steps ?? new List<Step>())
            {
                if (step is null) continue;
                var operations = step.Operations?.Where(o => o is not null).Select(o => o!).ToList() ?? new List<Operation>();
                if (operations.Count == 1)
                {
                    operations[0].Group = null;
                    operations[0].MustCompleteVoiceGuidance = step.MustCompleteVoiceGuidance;
                    operations[0].ID = step.ID;
                }
                else if (operations.Count > 1)
                {
                    foreach (var operation in operations)
                    {
                        // The same number can serve every step, because GetGroupedOperations
                        // compares operations within one step's list only.
                        operation.Group = 1;
                        operation.MustCompleteVoiceGuidance = step.MustCompleteVoiceGuidance;
                    }
                    // Only the first operation gets the ID, as one ID belongs to the whole run.
                    operations[0].ID = step.ID;
                }
                else if (!string.IsNullOrEmpty(step.ID))
                {
                    // A step without operations has nothing to carry its ID, so a wait of zero
                    // duration is added to hold it.
                    step.Operations = new List<Operation?>
                    {
                        new WaitOperation { Duration = 0, ID = step.ID, MustCompleteVoiceGuidance = step.MustCompleteVoiceGuidance },
                    };
                }
                step.ID = null;
            }
        }
    }
}
