using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Base of the runtime handlers of operations: enter actions, the handler's own start, a finish request that the
/// player decides on, the handler's own finish and the exit actions; networked state goes through the master.
/// </summary>
public abstract partial class BaseOperationHandler
{
    private CancellationToken _finishQuickly;
    private Task? _startTask;
    private CancellationTokenSource? _finishStart;
    private readonly List<OperationStateFuncGroup> _operationStateFunctions = new();
    private CompletionState? _completion = new();
    private CoordinationInfo? _coordinationInfo;
    private bool _lastReadyRequested;

    /// <summary>A finish has been requested and not yet carried out.</summary>
    protected bool _finishRequested;

    protected BaseOperationHandler(Operation operation)
    {
        Operation = operation;
        CompletionInit();
    }

    public Operation Operation { get; }

    /// <summary>True once the handler has finished; cleared by <see cref="Start"/>.</summary>
    public virtual bool IsCompleted { get; set; }

    /// <summary>The player that started the handler.</summary>
    protected ProcedurePlayer? Player { get; private set; }

    /// <summary>The target's own highlighter, kept from drawing while the operation runs; the finish lets it draw again.</summary>
    public Highlighter? GrabbableHighlighter { get; protected internal set; }

    /// <summary>The player finishes this handler by itself; a finish request then only marks it.</summary>
    public bool AutoFinish { get; private set; }

    public bool FinishRequested => _finishRequested;

    public bool ReadyOrComplete => _completion is { IsReady: true } || _finishRequested || IsCompleted;

    public CancellationToken FinishQuicklyToken => _finishQuickly;

    public async Task ExecuteStart(ProcedurePlayer player, CancellationToken finishQuickly, bool autoFinish)
    {
        Player = player;
        _finishStart = CancellationTokenSource.CreateLinkedTokenSource(finishQuickly);
        AutoFinish = autoFinish;
        _startTask = DoExecuteStart(player, _finishStart);
        await _startTask;
    }

    private async Task DoExecuteStart(ProcedurePlayer player, CancellationTokenSource finishStart)
    {
        await ExecuteActionList(Operation.OnEnterActions, player, finishStart);
        try
        {
            await Start(player, finishStart.Token);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Failed to start operation: {0}", GetType()));
            Log.Exception(e);
            Log.Error(string.Format("Will finish operation: {0}", GetType()));
            RequestFinish(false);
        }
    }

    private static async Task ExecuteActionList(List<ConfigurationAction?>? actions, ProcedurePlayer player, CancellationTokenSource finishQuickly)
    {
        if (actions is null) return;
        var running = new List<Task>(actions.Count);
        foreach (var action in actions)
            if (action is not null) running.Add(action.Perform(player, finishQuickly));
        await Task.WhenAll(running);
    }

    public async Task ExecuteFinish(PlatformState.Type platform, bool onlyCleanup, ProcedureTransitionType transitionType, CancellationToken token)
    {
        if (_finishStart is { } finishStart)
        {
            if (Player && Player!.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick) finishStart.Cancel();
            if (_startTask is { IsCompleted: false } running) await running;
            finishStart.Dispose();
            _finishStart = null;
        }
        _startTask = null;
        await Finish(platform, onlyCleanup, token);
        if (onlyCleanup || !Player) return;
        using var exitSource = CancellationTokenSource.CreateLinkedTokenSource(token);
        await ExecuteActionList(Operation.OnExitActions, Player!, exitSource);
    }

    /// <summary>Completes once the running start has completed; at once when none runs.</summary>
    public Task WaitForStartToComplete(CancellationToken token) => _startTask ?? Task.CompletedTask;

    protected virtual Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        IsCompleted = false;
        _finishQuickly = finishQuickly;
        CompletionStart();
        return Task.CompletedTask;
    }

    protected virtual Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        _finishRequested = false;
        if (IsCompleted) return Task.CompletedTask;
        if (GrabbableHighlighter) GrabbableHighlighter!.UpdateBlockDrawing(false, true);
        IsCompleted = true;
        if (IsMaster) CheckForCompletion(out _, out _);
        return Task.CompletedTask;
    }

    public virtual void CleanUp(bool onlyCleanup)
    {
    }

    /// <summary>Applies the operation's end result at once, without interaction.</summary>
    public virtual void SilentExecuteMainBody(ProcedurePlayer player) =>
        Log.Error("[BaseOperationHandler] SilentExecute not properly implemented for type " + GetType().FullName);

    public virtual void CleanupAfterEdit(ProcedurePlayer player)
    {
    }

    /// <summary>Remembers the target's pose in this operation's revert record before silent execution moves it.</summary>
    protected RevertRecord RecordTransform(ProcedurePlayer player, SceneObject target)
    {
        var record = player.History.GetOperationRecord(Operation, true)!;
        record.RollbackActions.Add(new RevertTransform(target.Transform));
        player.TransformsChanged = true;
        return record;
    }

    /// <summary>Told to every handler of a combined step on each completion check.</summary>
    public virtual void OnReadyToFinishChanged(bool ready, bool allReady)
    {
    }

    /// <summary>Asks for this handler to be finished; the flag is not used, so a failed start still counts as done.</summary>
    public void RequestFinish(bool success)
    {
        if (_finishRequested || IsCompleted) return;
        _finishRequested = true;
        if (AutoFinish || !Player) return;
        switch (Operation.FinishAction)
        {
            case Operation.OperationFinishAction.Normal:
                Player!.RequestFinish(this);
                break;
            case Operation.OperationFinishAction.GoToNextEventStep:
                Player!.OnPlayerCompletedEventOperation(Operation.EventConfigurationId);
                break;
        }
    }

    /// <summary>An applied state change says the operation is done.</summary>
    public void RequestFinishExternal() => RequestFinish(false);

    public void SetCoordinationInfo(CoordinationInfo info)
    {
        _coordinationInfo = info;
        info.Handlers.Add(this);
    }

    private bool IsMaster => Player && Player!.IsMasterClient;
}
