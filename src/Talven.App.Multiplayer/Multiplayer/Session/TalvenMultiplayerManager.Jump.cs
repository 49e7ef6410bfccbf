using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Common.Multiplayer;
using Talven.UI.PopupSystem;
using Talven.VRVoiceConnector;

namespace Talven.Multiplayer.Session;

// Group travel: one prepare message, each participant's own 5-second countdown, then create-or-join of the target.
public partial class TalvenMultiplayerManager
{
    public const float RoomJumpCountdownTime = 5.0f;
    public const int CountdownStepMilliseconds = 100;

    public float RemainingJumpCountDown { get; private set; }

    private JumpStateEnum _jumpState = JumpStateEnum.Illegal;
    private int _jumpCounter;
    private SessionJumpBag? _sessionJumpBag;
    private Action? _pendingLaunchFailed;
    private Dictionary<string, string> _preJumpProperties = new(StringComparer.Ordinal);
    private int _jumpMaxUsers = -1;

    public event Action<JumpStateEnum, JumpStateEnum>? OnJumpStateChanged;
    public event Action<string>? OnJumpRejected;
    public event Action<BackendFileInfo?>? OnJumpFailed;

    /// <summary>Awaited between leaving the old room and entering the new one; none are registered in this system.</summary>
    public readonly List<Func<Task>> TasksToAwaitInMiddleOfJump = new();

    public BackendFileInfo? JumpTargetFile { get; private set; }

    public JumpStateEnum JumpState
    {
        get => _jumpState;
        set
        {
            var old = _jumpState;
            _jumpState = value;
            if (old == value) return;
            Log.Info("[Session] JumpState changed from " + old + " to " + value);
            OnJumpStateChanged?.Invoke(value, old);
        }
    }

    public bool IsJumping => JumpState >= JumpStateEnum.Preparing;

    public void JumpToNewContentSpace(BackendFileInfo contentSpaceFile)
    {
        if (JumpState != JumpStateEnum.Ready)
        {
            OnJumpRejected?.Invoke(JumpState > JumpStateEnum.Ready ? "Jump in progress. Cannot start new jump" : "Not ready to start room jumps");
            return;
        }
        _ = new CustomAnalyticsEvent("GroupTravelToSpace", new Dictionary<string, object?>
        {
            ["Destination"] = new Dictionary<string, object?>
            {
                ["Id"] = contentSpaceFile.id,
                ["Filename"] = contentSpaceFile.originalFileName,
                ["DisplayName"] = contentSpaceFile.GetDisplayTitle(),
            },
        });
        var id = ConstructSessionSpaceId(contentSpaceFile.id, null, _nextSessionSpaceId);
        if (id is not null) _multiplayerStateManager?.SendPrepareToJumpToRoom(id);
    }

    public void OnPrepareToJumpToRoomEvent(string sessionSpaceId)
    {
        if (JumpState != JumpStateEnum.Ready)
        {
            Log.Warning("[Session] Ignoring jump request. New jump not legal in state " + JumpState);
            return;
        }
        int jump = ++_jumpCounter;
        RemainingJumpCountDown = RoomJumpCountdownTime;
        _preJumpProperties = _matchMaker?.GetRoomProperties() ?? new(StringComparer.Ordinal);
        _jumpMaxUsers = _matchMaker?.GetMaxUsers() ?? -1;
        JumpState = JumpStateEnum.Preparing;
        var (_, type, loadable) = SplitSessionId(sessionSpaceId);
        if (type != "S")
        {
            // Nothing can come of it: back to Ready rather than stuck in Preparing.
            Log.Error("[Session] Jumping to addressables unsupported");
            JumpState = JumpStateEnum.Ready;
            return;
        }
        if (ContentSpaceManager.ExistingInstance is not { } spaces)
        {
            Log.Error("[Session] Could not list content spaces");
            JumpState = JumpStateEnum.Ready;
            return;
        }
        spaces.ListAllContentSpaces(list => _ = RunJump(list, jump, sessionSpaceId, loadable!), false,
            error => { _ = RunJump(null, jump, sessionSpaceId, loadable!); });
    }

    private async Task RunJump(List<BackendFileInfo>? list, int jump, string id, string loadable)
    {
        try
        {
            await CountDownAndLeave(list, jump, id, loadable);
        }
        catch (Exception e)
        {
            // A jump that broke part-way must not stay stuck: it goes back to Ready in the old room.
            Log.Exception(e);
            if (jump == _jumpCounter && JumpState is JumpStateEnum.Preparing or JumpStateEnum.CountingDown)
            {
                Log.Error("[Session] the jump to " + id + " failed; back to Ready");
                JumpState = JumpStateEnum.Ready;
            }
        }
    }

    private bool Current(int jump, JumpStateEnum expected) => JumpState == expected && jump == _jumpCounter;

    private async Task CountDownAndLeave(List<BackendFileInfo>? list, int jump, string id, string loadable)
    {
        if (!Current(jump, JumpStateEnum.Preparing)) return;
        if (list is null)
        {
            Log.Error("[Session] Could not list content spaces");
            JumpState = JumpStateEnum.Ready;
            return;
        }
        JumpTargetFile = list.FirstOrDefault(f => f.id == loadable);
        if (JumpTargetFile is null)
        {
            SessionPopups.Fade("Something went wrong. Please try joining room again.", PopupManager.MessageType.error, 3f);
            Log.Error("[Session] Could not find space with id " + loadable + " jump aborted");
            OnJumpFailed?.Invoke(JumpTargetFile);
            JumpState = JumpStateEnum.Ready;
            return;
        }
        _nextSessionSpaceId = id;
        _matchMaker?.SetRoomProperties(new Dictionary<string, string> { [TalvenSessionProperties.Talven_NextSessionId] = id });
        JumpState = JumpStateEnum.CountingDown;
        float end = Time.RealtimeSinceStartup + RoomJumpCountdownTime;
        while (Current(jump, JumpStateEnum.CountingDown) && Time.RealtimeSinceStartup < end)
        {
            RemainingJumpCountDown = end - Time.RealtimeSinceStartup;
            await Task.Delay(CountdownStepMilliseconds);
        }
        if (!Current(jump, JumpStateEnum.CountingDown)) return;
        RemainingJumpCountDown = 0f;
        JumpState = JumpStateEnum.ExitingOldRoom;
        Log.Info("[Session] Leaving room with jumpTarget " + JumpTargetFile.GetDisplayTitle() + " next session " + id);
        _userState?.UserFlowState.Set(TalvenUserState.FlowState.Normal);
        _matchMaker?.LeaveRoom();
    }

    // Back in the lobby after leaving the old room: await the registered tasks, then enter the new room.
    private void ContinueJumpInLobby()
        => TaskFailures.Run(async () =>
    {
        if (JumpState != JumpStateEnum.InBetween) return;
        Log.Info("[Session] OnConnectSucceeded jumpTarget " + JumpTargetFile?.GetDisplayTitle() + " next session " + _nextSessionSpaceId);
        JumpState = JumpStateEnum.Awaiting;
        if (TasksToAwaitInMiddleOfJump.Count > 0)
        {
            try
            {
                await Task.WhenAll(TasksToAwaitInMiddleOfJump.Select(f => f()).ToList());
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        EnterNewJumpRoom();
    }, "[Multiplayer]", "TalvenMultiplayerManager.ContinueJumpInLobby");

    private void EnterNewJumpRoom()
    {
        SetTalvenCreateProperties(null, JumpTargetFile, false, false);
        string? Old(string key) => _preJumpProperties.TryGetValue(key, out var v) ? v : null;
        var options = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [TalvenSessionProperties.CreatorName] = Old(TalvenSessionProperties.CreatorName),
            [TalvenSessionProperties.CreatedUTC] = Old(TalvenSessionProperties.CreatedUTC),
            [TalvenSessionProperties.TrainingSpaceMultiuserId] = Old(TalvenSessionProperties.TrainingSpaceMultiuserId),
        };
        JumpState = JumpStateEnum.Entering;
        CreateRoomHandler(Old(TalvenSessionProperties.DisplayName) ?? "", Old(TalvenSessionProperties.RoomPwLookupKey), _jumpMaxUsers, options);
        _sessionJumpBag = new SessionJumpBag { IsVoiceEnabled = PlayerAudio.GetIsVoiceEnabled() };
    }

    // On every join: a room whose group has moved on is followed, and the microphone state is restored.
    private void FollowJumpOnJoin()
    {
        if (_matchMaker?.TryGetRoomProperty(TalvenSessionProperties.Talven_NextSessionId, out string? next, null) == true
            && !string.IsNullOrEmpty(next) && next != _nextSessionSpaceId)
        {
            Log.Info("[Session] Following jump to new room " + next);
            OnPrepareToJumpToRoomEvent(next);
        }
        if (_sessionJumpBag is { DidProcess: false } bag)
        {
            PlayerAudio.SetIsVoiceEnabled(bag.IsVoiceEnabled);
            bag.DidProcess = true;
        }
        else if (_sessionJumpBag is null) PlayerAudio.SetIsVoiceEnabled(false);
    }
}
