using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Base of the procedure manager's holder: the viewer of the running procedure.</summary>
public class LiveProcedureState : StateHolder<LiveProcedureState>
{
    public StateField<IProcedureViewer?> CurrentIProcedureViewer = new(null);

    /// <summary>True while the procedure builder edits; the builder's own holder says.</summary>
    public virtual bool IsEditing => false;

    /// <summary>True while the running procedure's guidance may not show: always, without a running procedure.</summary>
    public virtual bool IsGuidanceBlocked => true;

    /// <summary>During the builder's test play, the group and step it starts from (none set counts as the beginning); else none.</summary>
    public virtual (int StepGroup, int Step)? TestPlayStart => null;

    /// <summary>Calls back on each change of the builder's edit mode; outside the builder there is none.</summary>
    public virtual void FollowEditMode(object subscriber, StateChangeCallback changed)
    {
    }
}
