using Talven.Foundation.Serialization;

namespace Talven.Common.Procedures;

/// <summary>A position in the main timeline: step group, step and the operations of the step already completed.</summary>
[Serializable]
public class StateTarget
{
    // Positions come from other participants: their text may name no types.
    private static readonly TypeDict NoTypeNames = new(Array.Empty<Type>());

    public int StepGroup = -1;
    public int Step = -1;
    public List<int> OperationsCompleted = new();

    public StateTarget()
    {
    }

    public StateTarget(StateTarget other)
    {
        StepGroup = other.StepGroup;
        Step = other.Step;
        OperationsCompleted = new List<int>(other.OperationsCompleted);
    }

    public StateTarget(int stepGroup, int step)
    {
        StepGroup = stepGroup;
        Step = step;
    }

    /// <summary>The completed list holds the index of each pointer whose handler has completed, in list order.</summary>
    public StateTarget(int stepGroup, int step, List<ProcedurePlayerState.OperationHandlerPointer>? handlers) : this(stepGroup, step)
    {
        if (handlers is null) return;
        foreach (var pointer in handlers)
            if (pointer.OperationHandler?.IsCompleted == true) OperationsCompleted.Add(pointer.OperationIndex);
    }

    /// <summary>Same group and step; the completed operations are not compared.</summary>
    public static bool operator ==(StateTarget? a, StateTarget? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        return a.StepGroup == b.StepGroup && a.Step == b.Step;
    }

    public static bool operator !=(StateTarget? a, StateTarget? b) => !(a == b);

    public static bool operator >=(StateTarget a, StateTarget b) => !a.CanProgressToTarget(b, true);

    public static bool operator <=(StateTarget a, StateTarget b) => !b.CanProgressToTarget(a, true);

    // Strictly after: the other can still progress to this one. Two lists neither of which holds the other are
    // then unordered, where ">= and not exactly equal" would make each greater than the other.
    public static bool operator >(StateTarget a, StateTarget b) => b.CanProgressToTarget(a, true);

    public static bool operator <(StateTarget a, StateTarget b) => a.CanProgressToTarget(b, true);

    public override bool Equals(object? obj) => obj is StateTarget other && this == other;

    public override int GetHashCode() => HashCode.Combine(StepGroup, Step);

    public bool ExactEquals(StateTarget? other) => this == other && other is not null && OperationsCompleted.SequenceEqual(other.OperationsCompleted);

    public bool CanProgressToTarget(StateTarget target, bool mustBeLess)
    {
        if (StepGroup != target.StepGroup) return StepGroup < target.StepGroup;
        if (Step != target.Step) return Step < target.Step;
        if (!OperationsCompleted.All(target.OperationsCompleted.Contains)) return false;
        return !mustBeLess || OperationsCompleted.Count < target.OperationsCompleted.Count;
    }

    public string SerializeStateTarget() => JsonHelper.ToJson(this);

    public static StateTarget? DeserializeStateTarget(string? text) =>
        string.IsNullOrEmpty(text) ? null : JsonHelper.FromJson<StateTarget>(text, NoTypeNames);

    public override string ToString() => StepGroup + ":" + Step + ": {" + string.Join(",", OperationsCompleted) + "}";
}
