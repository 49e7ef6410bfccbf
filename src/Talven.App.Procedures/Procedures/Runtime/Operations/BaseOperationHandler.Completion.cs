/*
 * Decides when an operation is done by collecting each participant's readiness in one networked
 * state. RequestReadyToFinish sends the local user's change to the master, ApplyCompletionChange
 * merges it there, and SetCompletion takes in the resulting state and runs CheckForCompletion. A
 * step that combines its operations finishes them together once each handler is ready; otherwise
 * one ready participant is enough. Only the master requests the finish. CompletionInit must have
 * registered the group before anything is sent.
 */
using Talven.Engine;

namespace Talven.Procedures.Runtime;

// Completion among participants: each reports its user's readiness; the master finishes the operation.
public abstract partial class BaseOperationHandler
{
    /// <summary>The networked readiness of the participants, by actor number.</summary>
    public class CompletionState
    {
        /// <summary>
        /// An actor who has not reported is absent, which counts as not ready. With actor 1 false
        /// and actor 2 true, IsReady is true.
        /// </summary>
        public Dictionary<int, bool> PlayersReady = new();

        /// <summary>At least one participant is ready (not all).</summary>
        [Newtonsoft.Json.JsonIgnore]
        public bool IsReady => PlayersReady.ContainsValue(true);
    }

    /// <summary>The change one participant sends: its own readiness, keyed by its actor number.</summary>
    public class CompletionRequest
    {
        /// <summary>
        /// Holds just the sender's entry, so merging it leaves the readiness of the others
        /// untouched.
        /// </summary>
        public Dictionary<int, bool> PlayersChanged = new();
    }

    /// <summary>The step's shared record: every handler of the step, for combined completion.</summary>
    public class CoordinationInfo
    {
        public CoordinationInfo(Common.Procedures.Step? step) => Step = step;

        public Common.Procedures.Step? Step;
        public List<BaseOperationHandler> Handlers = new();
    }

    /// <summary>
    /// CompletionRequest is the key of this group; RequestStateChange refuses a change type that is
    /// not registered.
    /// </summary>
    private void CompletionInit() =>
        RegisterOperationStateFunctions<CompletionState, CompletionRequest>(GetCompletion, SetCompletion, ApplyCompletionChange);

    /// <summary>
    /// Created on first read, so asking for the state before anybody has reported gives an empty
    /// one, not null.
    /// </summary>
    public CompletionState GetCompletion() => _completion ??= new CompletionState();

    /// <summary>The master's completion state arrived.</summary>
    public void SetCompletion(CompletionState state)
    {
        // Replaces the whole state and does not merge, since the master's copy already contains
        // the earlier reports.
        _completion = state;
        CheckForCompletion(out _, out _);
    }

    /// <summary>Announces the group so the master answers with who is already ready.</summary>
    protected void CompletionStart() => RequestStateChange<CompletionRequest>(null);

    /// <summary>
    /// A null change is an announcement and alters no readiness, except that a self-initialising
    /// handler without a state adopts the given one, emptied. The result is false on each path,
    /// because finishing is decided in CheckForCompletion and not here.
    /// </summary>
    public bool ApplyCompletionChange(CompletionState state, CompletionRequest? change, bool selfInit)
    {
        if (change is null)
        {
            if (selfInit && _completion is null)
            {
                _completion = state;
                state.PlayersReady.Clear();
            }
            return false;
        }
        // Later reports overwrite earlier ones: 1 ready merged with 2 ready gives both, and a
        // following false from 2 leaves only 1 ready.
        foreach (var (actor, ready) in change.PlayersChanged) state.PlayersReady[actor] = ready;
        return false;
    }

    /// <summary>Subclasses report the local user's readiness whenever it changes.</summary>
    public void RequestReadyToFinish(bool ready)
    {
        // Motion handlers call this on each progress update, so only a flip is sent. After a
        // false, the reports true, true, false send two changes.
        if (ready == _lastReadyRequested) return;
        _lastReadyRequested = ready;
        Log.Info("[BaseOperationHandler] RequestReadytoFinish " + ready + " For operation " + Operation.UID + ": " + Operation.GetType().FullName);
        var change = new CompletionRequest();
        change.PlayersChanged[Player ? Player!.LocalActorNumber : 0] = ready;
        RequestStateChange(change);
    }

    public void CheckForCompletion(out bool allReady, out bool someReady)
    {
        Log.Info("[BaseOperationHandler] Checking for completion ");
        allReady = someReady = false;
        if (_coordinationInfo is { Step.CombineOperations: true } info)
        {
            Log.Info("[BaseOperationHandler] Checking for completion true ");
            // Starts true and is cleared by the first handler that is not ready. For ready, not
            // ready, ready the result is someReady true and allReady false.
            allReady = true;
            foreach (var handler in info.Handlers)
            {
                string name = handler.Operation.GetType().Name;
                if (handler.ReadyOrComplete)
                {
                    someReady = true;
                    Log.Info("[BaseOperationHandler] Handler " + name + " ready");
                }
                else
                {
                    allReady = false;
                    Log.Info("[BaseOperationHandler] Handler " + name + " not yet ready");
                }
            }
            // A second loop, because allReady is only final after the first. It runs on each
            // participant, not just the master, so handlers can show their readiness.
            foreach (var handler in info.Handlers) handler.OnReadyToFinishChanged(handler.ReadyOrComplete, allReady);
            if (allReady && IsMaster)
            {
                Log.Info("[BaseOperationHandler] All operations ready");
                var toFinish = new List<BaseOperationHandler>();
                foreach (var handler in info.Handlers)
                {
                    // This check runs again with each state that arrives; the flag keeps a handler
                    // from being requested twice. If one of three is already marked, only the
                    // other two are requested, in a single call.
                    if (handler._finishRequested) continue;
                    handler._finishRequested = true;
                    toFinish.Add(handler);
                }
                if (toFinish.Count > 0)
                {
                    Player!.RequestFinish(toFinish.ToArray());
                    Log.Info("[BaseOperationHandler] Requested finish for " + string.Join(", ", toFinish.Select(h => h.Operation.GetType().Name)));
                }
            }
            return;
        }
        // Reached only when the step does not combine its operations, so the other handlers are
        // not consulted.
        if (_completion is { IsReady: true } && IsMaster)
        {
            Log.Info("[BaseOperationHandler] One operation ready " + Operation.GetType().Name);
            RequestFinish(true);
            someReady = true;
        }
    }
}
