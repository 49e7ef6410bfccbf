/*
 * Defines the calls through which other code can steer or query the procedure player without
 * knowing its class: playback, jumps, encoded state, panel and guidance modes, and operation
 * messages. It is nested in ProcedurePlayerState, so implementers name it through that class.
 */
namespace Talven.Common.Procedures;

public partial class ProcedurePlayerState
{
    /// <summary>The requests the procedure player answers.</summary>
    public interface ICallbackHandler
    {
        void UserPlayProcedure();
        void UserResetProcedure();
        void UserNextStep();
        /// <summary>
        /// Returns a Task, unlike UserNextStep, so a caller must await it to know when it has ended
        /// or failed.
        /// </summary>
        Task UserPreviousStep();
        /// <summary>
        /// The overloads name the same kind of target in two ways, by absolute index or by the step
        /// object.
        /// </summary>
        void UserSetAbsoluteStep(int absoluteStepIndex);
        void UserSetAbsoluteStep(Step step);
        void UserSetAbsoluteStepGroup(StepGroup stepGroup);
        (string? State, string? History) GetEncodedPlayerState();
        void GoToPlayerState(string? transitionState, string? playbackHistoryAddress, bool locked, int platform, string? stateToAddToHistory);
        bool IsCurrentPlayerState(string? state);
        string? GetLockedPlayerState();
        bool IsLocked();
        string? MergeStateIfNeeded(string? state);
        void ChangeLanguage(string? desiredLanguage);
        void ChangePanelState(bool visible);
        void ChangeGuidanceMode(bool guidanceEnabled);
        void ChangeJumpMode(bool jumpEnabled);
        void ChangeToggleLock(bool locked);
        void RepeatSpeak();
        void GotoEventStep(string? eventId, int stepIndex, int platform);
        void RefreshPanel();
        void ApplyOperationChange(OperationNetworkMessage message, bool selfInitiated);
        void SetOperationState(OperationNetworkMessage message);
        string? GetOperationStateList(OperationNetworkMessage message);
        Task UserRestartKeepPlaying();
        Task SendHistoryAsync(int requestingPlayer, byte[] history, string? transitionState);
        void ExpectHistoryAsFile();
    }
}
