using Talven.Common.Procedures;

namespace Talven.Procedures.Player;

public partial class ProcedurePlayer
{
    /// <summary>
    /// What happened in the order it happened: operation completions with everything completed so far in their
    /// step, and event jumps. <see cref="Scrubbed"/>: the position moved by something other than a completion
    /// since the last entry, so entries beyond the position are stale. The object is the lock of its entries.
    /// </summary>
    public class ProcedurePlaybackHistory
    {
        public List<ProcedurePlaybackStep> Entries = new();
        public bool Scrubbed = true;

        public ProcedurePlaybackHistory()
        {
        }

        public ProcedurePlaybackHistory(ProcedurePlaybackHistory other)
        {
            lock (other) Entries = new List<ProcedurePlaybackStep>(other.Entries);
            Scrubbed = other.Scrubbed;
        }

        public ProcedurePlaybackHistory(List<ProcedurePlaybackStep> entries) => Entries = new List<ProcedurePlaybackStep>(entries);
    }

    /// <summary>One fact of the history: a completion (no event id) or an event timeline's jump.</summary>
    public class ProcedurePlaybackStep
    {
        public StateTarget StateTarget = new();
        public string? EventConfigurationId;
        public int EventTargetStepIndex = -1;

        public ProcedurePlaybackStep()
        {
        }

        public ProcedurePlaybackStep(StateTarget stateTarget, string? eventConfigurationId, int eventTargetStepIndex)
        {
            StateTarget = stateTarget;
            EventConfigurationId = eventConfigurationId;
            EventTargetStepIndex = eventTargetStepIndex;
        }

        [Newtonsoft.Json.JsonIgnore]
        public bool IsGotoEventStep => EventConfigurationId is not null;

        [Newtonsoft.Json.JsonIgnore]
        public bool IsOperationCompletion => EventConfigurationId is null;

        public override string ToString() => (IsGotoEventStep ? "Event" : "Operation") + ": State target: " + StateTarget + ", Event configuration ID: " +
            EventConfigurationId + ", Event target step index: " + EventTargetStepIndex;
    }
}
