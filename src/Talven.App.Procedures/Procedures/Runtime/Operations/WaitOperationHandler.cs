/*
 * Makes a step last until a timer runs out or the guidance voice stops. Start creates a completion
 * task and picks the kind of wait, and Finish awaits that task unless it only cleans up. A timed
 * wait keeps Start itself running, while a voice wait lets Start return and ends later through a
 * callback. Both end in MarkComplete, and a step that leads to the next event step also gets a
 * RequestFinish. Start must have run before Finish has anything to wait on.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Holds its step until the voice guidance has finished or a time has passed; every participant waits on its own.</summary>
public class WaitOperationHandler : BaseOperationHandler
{
    public new WaitOperation Operation;
    private CancellationTokenSource? _cancellationTokenSource;
    /// <summary>
    /// Null until Start runs; only its completion matters, since the result is set to true on
    /// normal and early endings alike.
    /// </summary>
    private TaskCompletionSource<bool>? _completion;
    private CancellationTokenRegistration _cancellationVoiceWaitRegistration;
    private IGuidanceVoice? _voice;

    public WaitOperationHandler(WaitOperation operation) : base(operation) => Operation = operation;

    /// <summary>Whole milliseconds of the wait: 1 for none, NaN, or anything below 1 ms; capped at the timer's range.</summary>
    public static int WaitMilliseconds(float? seconds)
    {
        // The comparison is negated so that NaN, which fails it, also lands here.
        if (seconds is not { } s || !(s * 1000.0 >= 1.0)) return 1;
        // Fractions are dropped, so 2.5 s gives 2500, while 3,000,000 s exceeds the int range and
        // becomes 2147483646.
        double ms = Math.Truncate(s * 1000.0);
        return ms >= int.MaxValue ? int.MaxValue - 1 : (int)ms;
    }

    private bool InEventStep => Operation.FinishAction == Common.Procedures.Operation.OperationFinishAction.GoToNextEventStep;

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        Log.Info("[WaitOperationHandler] Start Wait Operation ");
        // Created before the first await, so a Finish that arrives while base.Start is still
        // running has a task to wait on.
        _completion = new TaskCompletionSource<bool>();
        Log.Info("[WaitOperationHandler] WaitOperation Start");
        await base.Start(player, finishQuickly);
        // An explicit WaitFor wins. Otherwise any non-null Duration selects the timer, so 0 means
        // a 1 ms timer and not a voice wait. The choice is written back to the operation.
        Operation.WaitFor ??= Operation.Duration is not null ? WaitOperation.WaitType.Duration : WaitOperation.WaitType.VoiceGuidance;
        Log.Info("[WaitOperationHandler] Starting op wait " + Operation.WaitFor);
        if (player.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick || finishQuickly.IsCancellationRequested)
        {
            _cancellationTokenSource = null;
            MarkComplete();
            if (InEventStep) RequestFinish(true);
            return;
        }
        switch (Operation.WaitFor)
        {
            case WaitOperation.WaitType.Duration:
                await WaitForDuration(finishQuickly, !InEventStep);
                break;
            case WaitOperation.WaitType.VoiceGuidance:
                _voice = player.GuidanceVoice;
                if (_voice is { IsDestroyed: false, IsPlayingOrLoading: true })
                {
                    Log.Info("[WaitOperationHandler] id " + Operation.ID + "Waiting for voice guidance");
                    _cancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(FinishQuicklyToken);
                    // Subscribed before the registration below, because Register runs its callback
                    // at once on an already cancelled token, and that callback has to find the
                    // subscription to remove it.
                    _voice.ClipFinished += OnVoiceGuidanceClipFinished;
                    _cancellationVoiceWaitRegistration = _cancellationTokenSource.Token.Register(OnVoiceWaitCanceled);
                }
                else
                {
                    Log.Info("[WaitOperationHandler] id " + Operation.ID + "No voice playing. Don't wait");
                    MarkComplete();
                    if (InEventStep) RequestFinish(true);
                }
                break;
            default:
                _cancellationTokenSource = null;
                // Completed before the throw, so that Finish does not wait on a task nobody would
                // end.
                MarkComplete();
                throw new ArgumentOutOfRangeException(nameof(Operation.WaitFor), Operation.WaitFor, null);
        }
    }

    private async Task WaitForDuration(CancellationToken finishQuickly, bool legacyMode)
    {
        var source = CancellationTokenSource.CreateLinkedTokenSource(finishQuickly);
        _cancellationTokenSource = source;
        int ms = WaitMilliseconds(Operation.Duration);
        Log.Info("[WaitOperationHandler] Id " + Operation.ID + " Waiting for duration " + ms + "early cancel? " + finishQuickly.IsCancellationRequested + ", " + source.IsCancellationRequested);
        try
        {
            await Task.Delay(ms, source.Token);
            Log.Info("[WaitOperationHandler] Id " + Operation.ID + " full wait");
        }
        catch (OperationCanceledException)
        {
            // Cancellation is swallowed on purpose of flow: a shortened wait counts as a finished
            // one and continues below.
            Log.Info("[WaitOperationHandler] Id " + Operation.ID + " early cancel ");
        }
        // Cleared before Dispose, so Finish cannot call Cancel on a disposed source.
        _cancellationTokenSource = null;
        source.Dispose();
        MarkComplete();
        // A main-timeline step finishes the operation itself; an event step needs it asked for.
        if (!legacyMode) RequestFinish(true);
    }

    private void OnVoiceGuidanceClipFinished() => EndVoiceWait();

    private void OnVoiceWaitCanceled() => EndVoiceWait();

    private void EndVoiceWait()
    {
        // Whichever of clip end and cancellation comes first detaches both, so the other does not
        // end the wait again.
        _cancellationVoiceWaitRegistration.Dispose();
        if (_voice is { IsDestroyed: false }) _voice.ClipFinished -= OnVoiceGuidanceClipFinished;
        MarkComplete();
        // Without this an event step would wait for ever once the speech is over.
        if (InEventStep) RequestFinish(true);
    }

    private void MarkComplete()
    {
        // Repeated calls do nothing.
        if (_completion is null || _completion.Task.IsCompleted) return;
        Log.Info("[WaitOperationHandler] Operation marked complete" + Operation.WaitFor);
        _completion.TrySetResult(true);
    }

    /// <summary>True once the wait is over.</summary>
    public bool IsWaitComplete => _completion is { Task.IsCompleted: true };

    protected override async Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        // In quick play this cuts a running wait short; it must precede the await below, which
        // would otherwise last the full time.
        if (Player && Player!.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick) _cancellationTokenSource?.Cancel();
        if (_completion is not null && !onlyCleanup)
        {
            await _completion.Task;
            Log.Info("[WaitOperationHandler] Got completion  of operation " + Operation.GetType().Name);
        }
        await base.Finish(platform, onlyCleanup, token);
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
    }
}
