/*
 * Gives each procedure player its own started flag, mode, and guidance and jump switches,
 * beginning unstarted in mode None with both switches off.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Base of each procedure player's own holder.</summary>
public class ProcedureRuntimeState : StateHolder<ProcedureRuntimeState>
{
    public StateField<bool> HasBeenStarted = new(false);
    public StateField<ProcedurePlayerMode> Mode = new(ProcedurePlayerMode.None, "ProcedurePlayerMode ");
    public StateField<bool> GuidanceEnabled = new(false);
    public StateField<bool> JumpEnabled = new(false);
}
