/*
 * Turns what the procedure player, the loading box, the content space and the connection report
 * into training events and status changes. WatchProcedure hooks a player; its start, completion
 * and error handlers then send events through SendLmsEventToBackend and keep question tallies and
 * error ids in _currentTrainingSession. Spaces without a procedure take the generic route, which
 * starts after the loading box and completes on reaching the target space. Handlers act only while
 * TrainingEnabled holds, so StopLmsTraining must send its last event before it disables the status
 * and clears the session.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Multiplayer.Session;
using Talven.Procedures.Player;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

// The watched procedure, the generic training, the keep-alive, the summary and the stop.
public partial class LmsManager
{
    private void SubscribeToProcedureEvents(IContentViewer viewer)
    {
        if (viewer is ViewerRoot { Viewer: ProcedureViewer procedureViewer } && procedureViewer.procedurePlayer) WatchProcedure(procedureViewer.procedurePlayer!);
    }

    /// <summary>Follows the player's start, completion and error events for the training.</summary>
    public void WatchProcedure(ProcedurePlayer player)
    {
        // The previous player is unhooked while the field still refers to it; the next line loses
        // that reference.
        if (_currentProcedurePlayer) _currentProcedurePlayer!.ErrorTriggered -= OnProcedureErrorTriggered;
        _currentProcedurePlayer = player;
        _currentProcedurePlayerState = player.State;
        // Answers and procedure resets come back through this tracker, to SendQuestionAnswer and
        // OnProcedureReset.
        player.QuestionTracker = this;
        TalvenStateManager.Subscribe(this, OnProcedureStartedStateChanged, player.State.IsStarted);
        TalvenStateManager.Subscribe(this, OnProcedureCompletedStateChanged, player.State.IsCompleted);
        // Removing first keeps a single handler when the same player is watched again after
        // OnContentSpaceLoading has set the field to null, a case the check at the top of this
        // method cannot catch.
        player.ErrorTriggered -= OnProcedureErrorTriggered;
        player.ErrorTriggered += OnProcedureErrorTriggered;
    }

    private void OnProcedureStartedStateChanged()
    {
        if (!TrainingEnabled || _currentProcedurePlayerState?.IsStarted.Value != true) return;
        SetTrainingType(LmsTrainingType.Procedure);
        SendLmsEventToBackend(LmsEventStartedProcedure, null);
        // The player's bookkeeping is reset before UpdateQuestionInfo copies its summary, so the
        // count sent below does not rest on tallies of an earlier run.
        if (_currentProcedurePlayer) _currentProcedurePlayer!.ResetQuestionBookkeeping();
        UpdateQuestionInfo();
        SendLmsEventToBackend(LmsEventProcedureQuestionsInfo, JsonHelper.ToJson(new ProcedureQuestionsInfo { Count = GetTotalQuestionsCount() }));
    }

    private void OnProcedureCompletedStateChanged()
    {
        if (!TrainingEnabled || _currentProcedurePlayerState?.IsCompleted.Value != true || !IsInTargetSpace()) return;
        // Completed still counts as enabled, so the event on the next line is not dropped.
        SetLmsTrainingStatus(LmsTrainingStatus.Completed);
        SendLmsEventToBackend(LmsEventCompletedProcedure, null);
    }

    private void OnProcedureErrorTriggered(EventConfiguration configuration)
    {
        if (!TrainingEnabled) return;
        SendEventError(configuration.ID);
    }

    private void SendEventError(string? eventId)
    {
        if (eventId is not null) _currentTrainingSession?.Errors.Add(eventId);
        SendLmsEventToBackend(LmsEventEventError, JsonHelper.ToJson(new ProcedureEventError { EventName = eventId }));
    }

    private void UpdateQuestionInfo()
    {
        if (!TrainingEnabled || _currentTrainingSession is not { } session) return;
        if (_currentProcedurePlayerState?.Procedure.Value is not { ID: { Length: > 0 } id } || !_currentProcedurePlayer) return;
        // The summary replaces the procedure's earlier tally instead of adding to it: (1, 1, 4)
        // followed by (2, 1, 4) leaves 2 attempted, not 3.
        if (_currentProcedurePlayer!.GetQuestionSummary() is { } summary) session.ProcedureQuestions[id] = summary;
    }

    /// <summary>
    /// Sums over the procedures tallied in this session, not just the current one: after one with 3
    /// questions, starting another with 5 reports 8.
    /// </summary>
    private int GetTotalQuestionsCount()
    {
        int total = 0;
        if (_currentTrainingSession is { } session)
            foreach (var tally in session.ProcedureQuestions.Values) total += tally.Total;
        return total;
    }

    /// <summary>
    /// Adds up the tallies of the session's procedures. With (2, 1, 3) and (1, 1, 2) the text is
    /// "You answered 3 out of 5 questions - 2 correct."; without a session or tallies, Has is
    /// false.
    /// </summary>
    public (bool Has, string Text) GetQuestionSummary()
    {
        if (_currentTrainingSession is not { ProcedureQuestions.Count: > 0 } session) return (false, "");
        int attempted = 0, correct = 0, total = 0;
        foreach (var tally in session.ProcedureQuestions.Values)
        {
            attempted += tally.Attempted;
            correct += tally.Correct;
            total += tally.Total;
        }
        return (true, string.Format(CultureInfo.InvariantCulture, "You answered {0} out of {1} question{2} - {3} correct.", attempted, total, total > 1 ? "s" : "", correct));
    }

    /// <summary>The summary's text for the running session.</summary>
    public string CompletedPopupText()
    {
        var text = new StringBuilder();
        var (has, summary) = GetQuestionSummary();
        if (has) text.Append(summary).Append("\n\n");
        int errors = _currentTrainingSession?.Errors.Count ?? 0;
        if (errors > 0)
            text.Append(string.Format(CultureInfo.InvariantCulture, "You triggered {0} event{1} during the training.", errors, errors == 1 ? "" : "s")).Append("\n\n");
        text.Append("You can now exit to the main menu or continue exploring this training.");
        return text.ToString();
    }

    private void DisplayCompletedPopup()
    {
        if (_lmsState?.TrainingStatus.Value != LmsTrainingStatus.Completed || _currentTrainingSession is not { ShowCompletedPopup: true, DidShowCompletedPopup: false } session) return;
        // Set before the delay, so a second completion within those seconds does not schedule
        // another popup.
        session.DidShowCompletedPopup = true;
        // The text is built now because the training may stop during the delay, and the session it
        // reads from would then be gone.
        string message = CompletedPopupText();
        var matchMaker = _matchMaker;
        CoroutineRunner.StartCoroutine(CoroutineRunner.RunAfterSeconds(() => PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = TrainingCompleteHeader,
            Message = message,
            MessageType = PopupManager.MessageType.request,
            Buttons = new List<PopupButton> { new("Ok"), new("Exit", () => matchMaker?.LeaveRoom()) },
        }), CompletedPopupDelay));
    }

    private void OnLoadingBoxStateChanged() => CheckAndStartGenericTraining();

    /// <summary>
    /// Called both when the loading box state changes and at the end of StartLmsTraining, because
    /// either may come first: the earlier call finds a condition unmet and the later one sends the
    /// event.
    /// </summary>
    private void CheckAndStartGenericTraining()
    {
        if (_userState is not { } user || user.UserLoadingBoxState.Value == LoadingBoxState.InsideLoadingBox) return;
        TalvenStateManager.Unsubscribe(this, OnLoadingBoxStateChanged);
        var connection = user.ConnectionState.Value;
        if ((connection == NetworkState.Joined || connection == NetworkState.Created) && TrainingEnabled && !ProcedureViewerUtil.HasProcedureInSpace() && !HasTargetSpace())
            SendLmsEventToBackend(LmsEventStartedGenericTraining, null);
    }

    private void OnContentSpaceActivated()
    {
        // HasTargetSpace is needed beside IsInTargetSpace, which is true when there is no target;
        // without it, activating a space would complete a training that has none.
        if (TrainingEnabled && HasTargetSpace() && IsInTargetSpace() && !ProcedureViewerUtil.HasProcedureInSpace())
        {
            SetLmsTrainingStatus(LmsTrainingStatus.Completed);
            SendLmsEventToBackend(LmsEventCompletedGenericTraining, null);
        }
    }

    private void StartKeepAlive()
    {
        // An earlier loop is ended first, so that two loops never ping for the same training.
        StopKeepAlive();
        if (SceneObject.ActiveInHierarchy) _keepAlive = StartRoutine(KeepSessionAlive());
    }

    private void StopKeepAlive()
    {
        StopRoutine(_keepAlive);
        _keepAlive = null;
    }

    private IEnumerator KeepSessionAlive()
    {
        while (TrainingEnabled)
        {
            yield return new WaitForSeconds(KeepSessionAliveFrequencySeconds);
            // Checked again because the training can end during the wait. The first ping goes out
            // one full interval after the start.
            if (TrainingEnabled) SendKeepSessionAlivePingToBackend();
        }
    }

    private void SendKeepSessionAlivePingToBackend()
    {
        if (_currentTrainingSession is { } session) _lmsBackendManager?.SendKeepSessionAlivePing(session.TrainingSessionId);
    }

    private void OnConnectionStateChanged()
    {
        // A connection change during a jump does not end the training, so the session can carry on
        // towards its target space.
        if (TalvenMultiplayerManager.ExistingInstance is { IsJumping: true }) return;
        // Compares by enum order: states above Connected keep the training running, while
        // Connected itself and those below it stop it.
        if (_userState is not { } user || user.ConnectionState.Value > NetworkState.Connected) return;
        StopLmsTraining();
    }

    private void StopLmsTraining()
    {
        StopKeepAlive();
        if (!TrainingEnabled) return;
        // Must come before the two calls below, since an event is dropped once the status is
        // Disabled or the session is null.
        SendLmsEventToBackend(LmsEventLeftSpace, null);
        SetLmsTrainingStatus(LmsTrainingStatus.Disabled);
        ResetTrainingState();
        // The reset waits for the lock behind the write queued for the leaving event, so the id is
        // normally cleared after that event is stored; after 30 seconds it is cleared regardless.
        _lmsBackendManager?.ResetCurrentTrainingId().Forget("[LMS]", "Resetting the training id");
        Log.Info("[LMS] Stopped LMS training session");
    }

    private void ResetTrainingState()
    {
        TalvenStateManager.Unsubscribe(this, OnProcedureStartedStateChanged);
        TalvenStateManager.Unsubscribe(this, OnProcedureCompletedStateChanged);
        if (_currentProcedurePlayer) _currentProcedurePlayer!.ErrorTriggered -= OnProcedureErrorTriggered;
        _currentTrainingSession = null;
        _currentProcedurePlayer = null;
        _currentProcedurePlayerState = null;
        // Both values are read when a tagged space creates its session, so leaving them set would
        // carry them into the next training.
        _lmsState?.ScormPackageInfo.Set(default);
        _lmsState?.TrainingInfo.Set(null);
    }
}
