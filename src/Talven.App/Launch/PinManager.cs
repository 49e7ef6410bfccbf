/*
 * Carries a training code from its lookup to a running session. Init must come first: it publishes
 * the PinStateHolder with this object as its handler, then waits for the other state holders.
 * SendPin looks a code up and writes status, answer and error to the holder, which PinPrompt
 * watches; JoinSpaceFromPinResponse later takes the accepted answer from there and joins a room or
 * starts a space. The holder is the link between the two steps, so resetting it withdraws the
 * code.
 */
using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

/// <summary>
/// Asks the backend what a training code stands for, publishes the answer in the PIN holder and, on Start,
/// joins the training's live room or opens its space (creating the room the next trainee joins).
/// </summary>
public class PinManager : Component, PinStateHolder.ICallbackHandler
{
    public const int MaxUsers = 25;

    [SerializeField] internal PinStateHolder? _pinState;
    [SerializeField] internal TalvenSessionState? _sessionState;
    [SerializeField] internal SpacePreviewInfoState? _previewInfoState;
    [SerializeField] internal TalvenUserState? _userState;
    [SerializeField] internal BackendConnection? _storageManager;

    /// <summary>The backend's PIN lookup; the storage manager's unless a test gives its own.</summary>
    public Func<string, Task<(PinResponse? Response, TalvenHttpError? Error)>>? PinLookup { get; set; }

    /// <summary>The matchmaker of the composition root, asked when a shared training is joined.</summary>
    public Func<IMatchMaker?> MatchMaker { get; set; } = () => MatchMakerReference.Implementation;

    /// <summary>Seconds a shared training waits for the first room list.</summary>
    public float RoomListWaitSeconds { get; set; } = TaskUtil.DefaultConditionTimeoutSeconds;

    /// <summary>The holders' set-up started by <see cref="Init"/>; done once all three holders are kept.</summary>
    public Task? Initialization { get; private set; }

    public void Init(BackendConnection storageManager)
    {
        _storageManager = storageManager;
        // Only fills a gap: a lookup set before Init stays in force.
        PinLookup ??= storageManager.GetPinResponse;
        Initialization = InitializeStateHolders();
    }

    private async Task InitializeStateHolders()
    {
        _pinState = new PinStateHolder { CallbackHandler = this };
        // Published before the first await, so that whoever waits for the PIN holder does not also
        // wait for the other three.
        _pinState.Publish(true);
        _sessionState = await TalvenStateManager.GetSingletonAsync<TalvenSessionState>(this);
        _previewInfoState = await TalvenStateManager.GetSingletonAsync<SpacePreviewInfoState>(this);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        // The awaits can outlast this component. Once it is gone it must not subscribe, since the
        // clean-up in OnDestroy has already run.
        if (!this) return;
        TalvenStateManager.Subscribe(this, OnConnectionStateChanged, _userState.ConnectionState);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public void SendPin(string pin) => _ = SendPinAsync(pin);

    private async Task SendPinAsync(string pin)
    {
        if (_pinState is not { } state || PinLookup is not { } lookup) return;
        state.PinResponseStatus.Set(PinResponseStatus.WaitingForResponse);
        (PinResponse? Response, TalvenHttpError? Error) result;
        try
        {
            result = await lookup(pin);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            // A failed request becomes an ordinary error, so that the status leaves
            // WaitingForResponse and the prompt's spinner stops.
            result = (null, new TalvenHttpError(TalvenErrorStatus.Other, e.Message, false));
        }
        EvaluatePinResponse(result.Response, result.Error);
    }

    private void EvaluatePinResponse(PinResponse? response, TalvenHttpError? error)
    {
        var state = _pinState!;
        // A result with neither response nor error counts as invalid too; the holder then has no
        // error to show.
        bool valid = response is not null && error is null;
        // Grouped because listeners read across these values: PinPrompt reads the error when the
        // status changes, and the status when the response changes. With a callback after each
        // Set, the status callback would still see the previous code's error.
        TalvenStateManager.CallbackAsOne(() =>
        {
            state.PinResponseStatus.Set(valid ? PinResponseStatus.ReceivedValidResponse : PinResponseStatus.ReceivedInvalidResponse);
            state.PinResponse.Set(valid ? response : null);
            state.PinResponseError.Set(valid ? null : error);
        });
    }

    public void JoinSpaceFromPinResponse()
    {
        if (_pinState is not { } state) return;
        if (state.PinResponseStatus.Value == PinResponseStatus.ReceivedValidResponse && state.PinResponse.Value is { } answer)
            TryJoinSpaceFromPinResponse(answer).Forget("[PinManager]", "Joining the space of the PIN");
        else
            ResetPinResponseAndStatus();
    }

    /// <summary>The join of the held answer; a finished task when there is nothing to do or the wait for rooms ran out.</summary>
    public async Task TryJoinSpaceFromPinResponse(PinResponse answer)
    {
        // Without both handlers nothing is joined, and the held answer is kept.
        if (_previewInfoState?.CallbackHandler is not { } previews || _sessionState?.CallbackHandler is not { } session) return;
        var (file, error) = await previews.GetFileInfoFromSpaceId(answer.SpaceId ?? "");
        if (error is not null || file is null)
        {
            ResetPinResponseAndStatus();
            return;
        }
        string? trainingId = answer.MultiuserTrainingId;
        bool multiUser = !string.IsNullOrEmpty(trainingId);
        // With no matchmaker a shared training skips the search for a room and starts its own
        // below.
        if (multiUser && MatchMaker() is { } matchMaker)
        {
            try
            {
                // Before the first list arrives, finding no room proves nothing, and going on
                // could open a second room beside a live one.
                await TaskUtil.WaitForCondition(() => matchMaker.DidUpdateSessions, RoomListWaitSeconds);
            }
            catch (TaskUtil.ConditionNotMetException)
            {
                // The code stays valid: Start may be pressed again once the room list comes.
                Log.Warning("[PinManager] No room list arrived; the training is not joined");
                return;
            }
            if (CMDLineParamManager.GetMultiuserTrainingSession(matchMaker.GetLatestRoomList(), trainingId, null) is { } room)
            {
                Log.Info("[PinManager] Multiuser training - found live session to join");
                session.JoinLiveContentSpaceSession(room.Name, room.MaxPlayers, room.CurrentPlayers, room.Refreshed, trainingId!,
                    new Dictionary<string, string>(room.LobbyProperties), () =>
                    {
                        Log.Error("[PinManager] Failed to join training session");
                        ResetPinResponseAndStatus();
                    });
                return;
            }
        }
        // A shared training marks its new room with the training id, the same id the search above
        // is given. Other trainings start with no lobby properties and an empty id.
        var lobby = multiUser
            ? new Dictionary<string, string> { [CMDLineParamManager.TrainingMultiuserProperty] = trainingId! }
            : new Dictionary<string, string>();
        session.StartExistingContentSpaceSession(file, file.MetaData?.Title ?? "", trainingId ?? "", MaxUsers, false, lobby);
    }

    public void ResetPinResponseAndStatus()
    {
        if (_pinState is not { } state) return;
        // Clearing the response makes the prompt hide the training's card; the change to Idle then
        // resets its texts and outlines.
        state.PinResponse.Set(null);
        state.PinResponseError.Set(null);
        state.PinResponseStatus.Set(PinResponseStatus.Idle);
    }

    private void OnConnectionStateChanged()
    {
        var connection = _userState!.ConnectionState.Value;
        // Relies on the order of the NetworkState values: those below Connected count as not
        // connected. Only an accepted code is dropped, so a lookup under way or an error on show
        // is left to run its course.
        if ((connection == NetworkState.Leaving || connection < NetworkState.Connected)
            && _pinState?.PinResponseStatus.Value == PinResponseStatus.ReceivedValidResponse)
            ResetPinResponseAndStatus();
    }
}
