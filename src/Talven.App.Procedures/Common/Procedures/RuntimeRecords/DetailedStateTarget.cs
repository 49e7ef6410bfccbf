/*
 * Describes one point in a running procedure and tells whether another point can be reached from
 * it by moving forward. Equality and CanProgressToTarget both look at all nine fields, so a new
 * field has to be added to both and to the constructors.
 */
namespace Talven.Common.Procedures;

/// <summary>A fine-grained position: the phase of every level down to the progress of the current action.</summary>
public class DetailedStateTarget
{
    public TimelineType Timeline;
    public int StepGroupIndex;
    public int StepIndex;
    public StepPhase StepPhase;
    public EventPhase EventPhase;
    public int OperationIndex;
    public OperationPhase OperationPhase;
    public int ActionIndex;
    public float ActionPhase;

    public DetailedStateTarget()
    {
    }

    public DetailedStateTarget(DetailedStateTarget other) : this(other.Timeline, other.StepGroupIndex, other.StepIndex, other.StepPhase, other.EventPhase,
        other.OperationIndex, other.OperationPhase, other.ActionPhase, other.ActionIndex)
    {
    }

    /// <summary>
    /// The action phase comes before the action index, the reverse of the field order. Two integer
    /// arguments in the wrong order would still compile.
    /// </summary>
    public DetailedStateTarget(TimelineType timeline, int stepGroupIndex, int stepIndex, StepPhase stepPhase, EventPhase eventPhase, int operationIndex,
        OperationPhase operationPhase, float actionPhase, int actionIndex)
    {
        Timeline = timeline;
        StepGroupIndex = stepGroupIndex;
        StepIndex = stepIndex;
        StepPhase = stepPhase;
        EventPhase = eventPhase;
        OperationIndex = operationIndex;
        OperationPhase = operationPhase;
        ActionPhase = actionPhase;
        ActionIndex = actionIndex;
    }

    public static bool operator ==(DetailedStateTarget? a, DetailedStateTarget? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        // Equals is used for the float so that NaN equals NaN, in line with CompareTo below.
        return a.Timeline == b.Timeline && a.StepGroupIndex == b.StepGroupIndex && a.StepIndex == b.StepIndex && a.StepPhase == b.StepPhase &&
            a.EventPhase == b.EventPhase && a.OperationIndex == b.OperationIndex && a.OperationPhase == b.OperationPhase &&
            a.ActionIndex == b.ActionIndex && a.ActionPhase.Equals(b.ActionPhase);
    }

    public static bool operator !=(DetailedStateTarget? a, DetailedStateTarget? b) => !(a == b);

    public override bool Equals(object? obj) => obj is DetailedStateTarget other && this == other;

    /// <summary>
    /// The phases are left out, which only means more collisions: equal objects still hash alike.
    /// The fields can change, so do not alter an object while it is a dictionary key.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Timeline, StepGroupIndex, StepIndex, OperationIndex, ActionIndex);

    /// <summary>
    /// With mustBeLess an identical position gives false; without it, true.
    /// </summary>
    public bool CanProgressToTarget(DetailedStateTarget target, bool mustBeLess)
    {
        // A position on no timeline can reach any real timeline; two different real timelines
        // never reach each other.
        if (Timeline == TimelineType.None && target.Timeline != TimelineType.None) return true;
        if (Timeline != TimelineType.None && Timeline != target.Timeline) return false;
        int order = StepGroupIndex.CompareTo(target.StepGroupIndex);
        // Compared before the step index, because steps run inside the event's Step phase: Step at
        // index 2 still comes before OnExitActions at index 0.
        if (order == 0) order = EventPhase.CompareTo(target.EventPhase);
        if (order == 0) order = StepIndex.CompareTo(target.StepIndex);
        if (order == 0) order = StepPhase.CompareTo(target.StepPhase);
        if (order == 0) order = OperationIndex.CompareTo(target.OperationIndex);
        if (order == 0) order = OperationPhase.CompareTo(target.OperationPhase);
        if (order == 0) order = ActionIndex.CompareTo(target.ActionIndex);
        if (order == 0) order = ActionPhase.CompareTo(target.ActionPhase);
        return order == 0 ? !mustBeLess : order < 0;
    }

    public override string ToString() =>
        GetType().FullName + string.Format(System.Globalization.CultureInfo.InvariantCulture, " [{0}] [{1}] [{2} {3} {4}] [{5} {6}] [{7} {8}]", Timeline,
            StepGroupIndex, StepIndex, EventPhase, StepPhase, OperationIndex, OperationPhase, ActionIndex, ActionPhase);
}
