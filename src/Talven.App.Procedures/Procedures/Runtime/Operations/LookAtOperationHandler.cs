/*
 * Connects a LookAtChecker to the life cycle of the operation. Start puts the checker on the
 * target with callbacks that request readiness or withdraw it, OnReadyToFinishChanged passes the
 * outcome back to it for display, and Finish destroys it before the base finish runs.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Runtime;

/// <summary>Looking at the target long enough makes the participant ready; looking away withdraws it.</summary>
public class LookAtOperationHandler : BaseOperationHandler
{
    private LookAtChecker? _lookAtChecker;

    public LookAtOperationHandler(LookAtOperation operation) : base(operation) => Operation = operation;

    public new LookAtOperation Operation { get; }

    public LookAtChecker? Checker => _lookAtChecker;

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        // The base start clears IsCompleted and starts the completion, so it has to run before a
        // checker can ask for readiness.
        await base.Start(player, finishQuickly);
        // A missing target leaves the operation waiting; the reference manager has said which one.
        var target = player.ReferenceManager.GetGameObject(Operation.Target);
        if (target is null) return;
        _lookAtChecker = target.AddComponent<LookAtChecker>();
        _lookAtChecker.Setup(player, target, Operation, finishQuickly, this, () => RequestReadyToFinish(true), () => RequestReadyToFinish(false));
    }

    public override void OnReadyToFinishChanged(bool ready, bool allReady)
    {
        base.OnReadyToFinishChanged(ready, allReady);
        if (_lookAtChecker) _lookAtChecker!.OnReadyToFinishChanged(ready, allReady);
    }

    protected override Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        // There is no checker when the target was missing, and the engine may have destroyed it
        // together with the target.
        if (_lookAtChecker) EngineObject.Destroy(_lookAtChecker!);
        _lookAtChecker = null;
        return base.Finish(platform, onlyCleanup, token);
    }

    /// <summary>Looking leaves nothing to apply.</summary>
    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
    }
}
