/*
 * Holds the state fields that say where a running procedure stands, from step group down to
 * action, next to flags for requests, language, panel and sound. Initially the objects are null,
 * the phases None and the operation and action indexes -1, while the group and step indexes start
 * at 0. The fields are independent of each other, so whoever moves the position must set the
 * matching index, object and phase together. IndexTarget, DetailedIndexTarget and
 * CurrentOperationHandlersDict are computed from the fields at each read and are not kept.
 */
using Talven.AppState;
using Talven.Foundation.State;
using Talven.Procedures.Runtime;

namespace Talven.Common.Procedures;

/// <summary>The state holder of a running procedure: where it is, down to the action, and the player's requests.</summary>
public partial class ProcedurePlayerState : ProcedureRuntimeState
{
    public StateField<bool> SetupOnce = new(false);
    public StateField<Procedure?> Procedure = new(null);
    public StateField<EventConfiguration?> DetailEvent = new(null);
    public StateField<StepGroup?> StepGroup = new(null);
    public StateField<Step?> Step = new(null);
    public StateField<int> StepGroupIndex = new(0);
    public StateField<int> StepIndex = new(0);
    public StateField<List<Operation>?> GroupedOperations = new(null);
    public StateField<StepPhase> DetailStepPhase = new(StepPhase.None);
    public StateField<EventPhase> DetailEventPhase = new(EventPhase.None);
    public StateField<TimelineType> DetailTimeline = new(TimelineType.None);
    /// <summary>
    /// Starts at -1 because 0 is already the first list index.
    /// </summary>
    public StateField<int> DetailOperationIndex = new(-1);
    public StateField<Operation?> DetailOperation = new(null);
    public StateField<BaseOperationHandler?> DetailOperationHandler = new(null);
    public StateField<OperationPhase> DetailOperationPhase = new(OperationPhase.None);
    public StateField<int> DetailActionIndex = new(-1);
    public StateField<float> DetailActionPhase = new(0f);
    public StateField<List<ConfigurationAction>?> DetailActions = new(null);
    public StateField<ConfigurationAction?> DetailAction = new(null);
    /// <summary>
    /// StateTarget reads the completed operations from this list; null gives a position with none
    /// completed.
    /// </summary>
    public StateField<List<OperationHandlerPointer>?> CurrentOperationHandlers = new(null);
    public StateField<bool> IsStarted = new(false);
    public StateField<bool> IsCompleted = new(false);
    public StateField<string?> ActiveLanguage = new(null, "TrackActiveLanguage ");
    public StateField<bool> PanelVisible = new(true);
    public StateField<bool> LanguageRequested = new(false);
    public StateField<bool> GuidanceRequested = new(false);
    public StateField<bool> JumpRequested = new(false);
    public StateField<float> Volume = new(1f);
    public StateField<bool> GuidanceSpeakPlaying = new(false);
    public StateField<CurrentEventState> CurrentEventState = new(new CurrentEventState());
    public AggregatedLockedStateField GuidanceInterrupted = new();
    public ICallbackHandler? CallbackHandler;

    /// <summary>The coarse position: group, step and the operations completed so far.</summary>
    public StateTarget IndexTarget => new(StepGroupIndex.Value, StepIndex.Value, CurrentOperationHandlers.Value);

    /// <summary>
    /// Carries the current operation's index, phases and action, where IndexTarget carries the list
    /// of completed operations.
    /// </summary>
    public DetailedStateTarget DetailedIndexTarget => new(DetailTimeline.Value, StepGroupIndex.Value, StepIndex.Value, DetailStepPhase.Value,
        DetailEventPhase.Value, DetailOperationIndex.Value, DetailOperationPhase.Value, DetailActionPhase.Value, DetailActionIndex.Value);

    /// <summary>
    /// Builds a new dictionary at each read, so adding to it does not change the list. Operation
    /// indexes must be unique, because ToDictionary throws on a repeated key; a null list gives an
    /// empty dictionary.
    /// </summary>
    public Dictionary<int, OperationHandlerPointer> CurrentOperationHandlersDict =>
        CurrentOperationHandlers.Value?.ToDictionary(p => p.OperationIndex) ?? new Dictionary<int, OperationHandlerPointer>();

    /// <summary>The handler of one operation of the current step and the operation's index in it.</summary>
    public class OperationHandlerPointer
    {
        public BaseOperationHandler? OperationHandler;
        public int OperationIndex;

        public override string ToString() => OperationIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
