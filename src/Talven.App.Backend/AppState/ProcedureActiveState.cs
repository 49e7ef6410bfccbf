/*
 * Holds whether the space has procedures, how many, and whether one is active. The three fields
 * are independent, so a writer that changes the count must also set the flags.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

public class ProcedureActiveState : StateHolder<ProcedureActiveState>
{
    public interface ICallbackHandler
    {
        void ProcedureViewerAdded();
        void ProcedureViewerRemoved();
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<bool> AnyProceduresInSpace = new(false);
    public StateField<int> ProceduresInSpaceCount = new(0);
    public StateField<bool> ActiveProcedureInSpace = new(false);
}
