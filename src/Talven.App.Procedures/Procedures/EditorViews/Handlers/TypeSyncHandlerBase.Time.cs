/*
 * Works out which preview moment belongs to a record, given the chain of objects that leads to it.
 * GetEditableTime walks the chain from the outside in and lets the entries fill or overwrite
 * fields of one DetailedStateTarget, so deeper entries refine what their parents set. The helpers
 * for operations and actions read the Timeline, which a step group or event entry must have set
 * earlier in the chain. Action lists are told apart by reference, because one owner can hold
 * several lists of the same type.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

public abstract partial class TypeSyncHandlerBase
{
    /// <summary>
    /// Matched with IsInstanceOfType, so subclasses count too. A chain without a single entry of
    /// these types has no moment.
    /// </summary>
    private static readonly Type[] _validTargets =
        { typeof(Procedure), typeof(Operation), typeof(Step), typeof(StepGroup), typeof(ConfigurationAction), typeof(List<ConfigurationAction?>) };

    /// <summary>
    /// The preview moment at which the last record of the chain (procedure first) is edited; with preTime, the moment just
    /// before that record acts. Null for a chain that holds nothing with a moment.
    /// </summary>
    public static DetailedStateTarget? GetEditableTime(IReadOnlyList<object?>? chain, bool preTime)
    {
        if (chain is null || chain.Count == 0)
        {
            Log.Info("[TypeSyncHandlerBase] Trying to find target from empty object chain ");
            return null;
        }
        if (!chain.Any(o => o is not null && _validTargets.Any(t => t.IsInstanceOfType(o)))) return null;

        var target = new DetailedStateTarget();
        List<ProcedurePlayer.EventAddress>? flattenedEvents = null;
        // Starts at 1 because entries are addressed within their parent. Entry 0 serves just as a
        // parent, so a chain that holds the procedure alone returns a target with its initial
        // values.
        for (int i = 1; i < chain.Count; i++)
        {
            var o = chain[i];
            if (o is null) continue;
            var p = chain[i - 1];
            var q = i >= 2 ? chain[i - 2] : null;
            // Only the last entry is the edited record; its ancestors keep their normal moment
            // even with preTime.
            bool pre = preTime && i == chain.Count - 1;
            var type = o.GetType();
            // Operations and actions are matched together with their subclasses, the other kinds
            // by exact type.
            if (o is Operation operation) SetOperationAddress(target, p, operation, pre);
            else if (type == typeof(Step))
            {
                target.StepPhase = StepPhase.GuidanceShown;
                target.StepIndex = FindInList<Step>(p, o);
            }
            else if (type == typeof(StepGroup))
            {
                target.Timeline = TimelineType.Main;
                target.StepGroupIndex = FindInList<StepGroup>(p, o);
            }
            else if (o is List<EventGroup> groups && type == typeof(List<EventGroup>))
            {
                target.Timeline = TimelineType.Event;
                target.StepGroupIndex = -1;
                // Kept for an EventConfiguration later in the chain, whose index counts in the
                // flattened order of groups and events, not in its own list.
                flattenedEvents = ProcedurePlayer.GetFlattenedEventGroupsAndEvents(groups);
            }
            else if (type == typeof(EventGroup))
            {
                target.Timeline = TimelineType.Event;
                target.StepGroupIndex = p is List<EventGroup> parentGroups ? IndexOfEntry(ProcedurePlayer.GetFlattenedEventGroupsAndEvents(parentGroups), o) : -1;
            }
            else if (type == typeof(List<EventConfiguration>))
            {
                target.Timeline = TimelineType.Event;
                target.StepGroupIndex = -1;
            }
            else if (type == typeof(EventConfiguration))
            {
                target.Timeline = TimelineType.Event;
                target.StepGroupIndex = flattenedEvents is null ? -1 : IndexOfEntry(flattenedEvents, o);
            }
            else if (type == typeof(List<EventStep>))
            {
                // A list of event steps stands for its first step; an EventStep that follows in
                // the chain replaces this index with its own.
                target.StepIndex = 0;
                target.StepPhase = StepPhase.None;
                target.EventPhase = EventPhase.Step;
            }
            else if (type == typeof(EventStep))
            {
                target.StepPhase = StepPhase.None;
                target.EventPhase = EventPhase.Step;
                target.StepIndex = FindInList<EventStep>(p, o);
            }
            else if (type == typeof(List<ConfigurationAction?>)) SetActionListAddress(target, p, o, pre);
            else if (o is ConfigurationAction action) SetActionAddress(target, p, q, action, pre);
        }
        return target;
    }

    /// <summary>
    /// Looks for the same instance, as a group or as an event, so an equal copy does not match; -1
    /// means it is not in the list.
    /// </summary>
    private static int IndexOfEntry(List<ProcedurePlayer.EventAddress> flattened, object entry)
    {
        for (int i = 0; i < flattened.Count; i++)
            if (ReferenceEquals(flattened[i].EventGroup, entry) || ReferenceEquals(flattened[i].EventConfiguration, entry)) return i;
        return -1;
    }

    private static void SetOperationAddress(DetailedStateTarget target, object? list, Operation operation, bool pre)
    {
        target.OperationIndex = FindInList<Operation?>(list, operation);
        // An operation that is not found has index -1 and leaves the phase as it was.
        if (target.OperationIndex >= 0) target.OperationPhase = pre ? OperationPhase.None : OperationPhase.MainOperationEditing;
        // Operations occur in main steps and in event steps, and the Timeline decides which step
        // phase applies.
        switch (target.Timeline)
        {
            case TimelineType.Main: target.StepPhase = StepPhase.GuidanceShown; break;
            case TimelineType.Event: target.StepPhase = StepPhase.EventOperations; break;
            default: Log.Warning("[TypeSyncHandlerBase] Cannot find address of operation in timeline " + target.Timeline); break;
        }
    }

    /// <summary>
    /// Addresses the list as a whole, at its first action with phase 0. The surrounding phase comes
    /// from finding which of the owner's lists is this very instance; two lists with equal contents
    /// are not confused.
    /// </summary>
    private static void SetActionListAddress(DetailedStateTarget target, object? owner, object list, bool pre)
    {
        target.ActionIndex = 0;
        target.ActionPhase = 0;
        if (owner is null) return;
        if (owner is Operation operation)
        {
            if (ReferenceEquals(list, operation.OnEnterActions)) target.OperationPhase = OperationPhase.OnEnterActions;
            else if (ReferenceEquals(list, operation.OnExitActions)) target.OperationPhase = OperationPhase.OnExitActions;
            else if (ReferenceEquals(list, ProgressActionsOf(operation)))
                target.OperationPhase = pre ? OperationPhase.MainOperationStarting : OperationPhase.MainOperationReady;
            return;
        }
        if (target.Timeline != TimelineType.Event || owner is not EventConfiguration configuration) return;
        if (ReferenceEquals(list, configuration.OnEnterActions)) target.EventPhase = EventPhase.OnEnterActions;
        else if (ReferenceEquals(list, configuration.OnExitActions)) target.EventPhase = EventPhase.OnExitActions;
        else
            for (int i = 0; i < configuration.Steps.Count; i++)
                if (ReferenceEquals(configuration.Steps[i].AfterActions, list))
                {
                    // The after-actions of the third step, for example, give StepIndex 2.
                    target.StepIndex = i;
                    target.StepPhase = StepPhase.EventAfterActions;
                }
    }

    /// <summary>
    /// The null for other operations matches nothing, since the caller compares it with a list that
    /// exists.
    /// </summary>
    private static List<ConfigurationAction?>? ProgressActionsOf(Operation operation) => operation switch
    {
        TransformOperation transform => transform.OnProgressActions,
        RotateObjectOperation rotate => rotate.OnProgressActions,
        MoveObjectOperation move => move.OnProgressActions,
        _ => null,
    };

    private static void SetActionAddress(DetailedStateTarget target, object? list, object? owner, ConfigurationAction action, bool pre)
    {
        // The third action in the list gets index 2 and phase 1, or phase 0 when the moment before
        // it is wanted.
        target.ActionPhase = pre ? 0 : 1;
        target.ActionIndex = list is List<ConfigurationAction?> actions ? actions.IndexOf(action) : -1;
        // A failed search falls back to the start of the list, so ActionIndex does not stay
        // negative.
        if (target.ActionIndex < 0)
        {
            target.ActionIndex = 0;
            target.ActionPhase = 0;
            LogActionNotFound(action);
        }
        // Outside the event timeline the work is done: when the list comes before the action in
        // the chain, SetActionListAddress has already set the operation phase.
        if (target.Timeline != TimelineType.Event) return;
        if (owner is EventConfiguration configuration && ReferenceEquals(configuration.OnEnterActions, list)) target.EventPhase = EventPhase.OnEnterActions;
        else if (owner is EventConfiguration exitOwner && ReferenceEquals(exitOwner.OnExitActions, list)) target.EventPhase = EventPhase.OnExitActions;
        else if (owner is EventStep) target.StepPhase = StepPhase.EventAfterActions;
        else LogActionNotFound(action);
    }

    private static void LogActionNotFound(ConfigurationAction action) => Log.Info("[TypeSyncHandlerBase] Could not find action " + action.GetType().Name + " in parent list");
}
