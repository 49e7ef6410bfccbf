/*
 * Gates a networked player's voice by whether a content space is active. Start hooks the space
 * events and the room callbacks, then WatchStates waits for the shared states and applies output
 * and range once they arrive; space activation, state changes and the owner's property updates run
 * the same two methods again. On the local view, voice changes are suppressed until a space
 * activates or fails to load. Update separately times speech while voice is off and raises the
 * reminder popup. OnDestroy undoes every registration, since the manager, the room client and the
 * states can outlive this component.
 */
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using Talven.VRVoiceConnector;
using Talven.Foundation.Runtime;

namespace Talven.Avatars;

/// <summary>
/// A participant's voice on its networked player: heard only while a space is active, over the session's range, and
/// for the local user a reminder when speaking while muted.
/// </summary>
public class AvatarVoiceManager : Component, IRoomCallbacks
{
    public const float SpeakingThreshold = 0.04f;
    public const float RequiredSpeakingDuration = 1.0f;
    public const float DefaultRange = 9999f;
    public const string MutedMessage = "You are muted.";
    public const string UnmuteButton = "Unmute";

    private NetworkView? _view;
    private AudioSource? _audioSource;
    private VoiceRecorder? _recorder;
    private ContentSpaceManager? _contentSpaceManager;
    private PlatformState? _platformState;
    private TalvenUserState? _userState;
    private AnchorAlignmentState? _anchorAlignmentState;
    private TalvenSessionState? _sessionState;
    private bool _mutedPopupShown;
    private float _speakingDuration;
    private TalvenPopup? _mutedPopup;

    public float SpeakingDuration => _speakingDuration;
    public bool MutedPopupShown => _mutedPopupShown;

    /// <summary>
    /// An object without a network view counts as local, so it also takes part in suppressing and
    /// releasing the microphone.
    /// </summary>
    private bool IsLocalView => _view is null || _view.IsMine;
    private bool SpaceActive => _contentSpaceManager?.ActiveContentSpace is not null;

    protected override void Start()
    {
        _contentSpaceManager = ContentSpaceManager.ExistingInstance;
        _audioSource = SceneObject.GetComponent<AudioSource>();
        _view = SceneObject.GetComponent<NetworkView>();
        _recorder = SceneObject.GetComponent<VoiceRecorder>();
        if (_contentSpaceManager is not null)
        {
            _contentSpaceManager.OnContentSpaceActivatedEvent += OnContentSpaceActivated;
            _contentSpaceManager.ContentSpaceLoadFailed += ContentSpaceManager_ContentSpaceLoadFailed;
        }
        _view?.Client.AddCallbackTarget(this);
        WatchStates().Forget("[Voice]", "Following the voice states");
    }

    private async Task WatchStates()
    {
        var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        var user = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        var alignment = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        var session = await TalvenStateManager.GetSingletonAsync<TalvenSessionState>(this);
        // The component may be destroyed during the awaits. Subscribing after that would come too
        // late for the clean-up in OnDestroy.
        if (!this) return;
        (_platformState, _userState, _anchorAlignmentState, _sessionState) = (platform, user, alignment, session);
        TalvenStateManager.Subscribe(this, UpdateAudioOutputState, platform.PlatformSubState);
        TalvenStateManager.Subscribe(this, AdjustSpatialFalloff, session.SpatialFalloff, session.SpatialFalloffEnabled);
        UpdateAudioOutputState();
        // A space may have become active during the awaits. Suppressing then would undo what
        // OnContentSpaceActivated just released, with nothing to lift it until the next space
        // event.
        if (IsLocalView && !SpaceActive)
        {
            // Until a space is active the microphone stays as it is, and nothing is sent.
            PlayerAudio.SuppressChanges = true;
            if (_recorder) _recorder!.TransmitEnabled = false;
        }
        AdjustSpatialFalloff();
    }

    protected override void OnDestroy()
    {
        if (_contentSpaceManager)
        {
            _contentSpaceManager!.OnContentSpaceActivatedEvent -= OnContentSpaceActivated;
            _contentSpaceManager.ContentSpaceLoadFailed -= ContentSpaceManager_ContentSpaceLoadFailed;
        }
        TalvenStateManager.ClearAllSubscriptions(this);
        _view?.Client.RemoveCallbackTarget(this);
    }

    public void OnContentSpaceActivated()
    {
        if (IsLocalView)
        {
            // The suppression goes first, so that the refresh that follows runs with changes
            // allowed again.
            PlayerAudio.SuppressChanges = false;
            PlayerAudio.UpdateVoiceEnabledState();
        }
        UpdateAudioOutputState();
        AdjustSpatialFalloff();
    }

    /// <summary>
    /// A failed load brings no activation, so the suppression has to be lifted here or voice
    /// changes would stay blocked.
    /// </summary>
    public void ContentSpaceManager_ContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason reason, string title, string text) => PlayerAudio.SuppressChanges = false;

    public void UpdateAudioOutputState()
    {
        if (_audioSource) _audioSource!.Enabled = SpaceActive;
    }

    /// <summary>Everyone is heard everywhere, unless a virtual space's session limits the range below 100 m.</summary>
    public void AdjustSpatialFalloff()
    {
        if (!SpaceActive || !_audioSource) return;
        float range = DefaultRange;
        // With falloff enabled in a virtual space, a setting of 20 gives a range of 20, while 100
        // or 250 keeps 9999. A physical space, or a session state that has not arrived yet, keeps
        // 9999 too.
        if (_contentSpaceManager!.ActiveContentSpace is { IsPhysicalSpace: false } && _sessionState is { } session
            && session.SpatialFalloffEnabled.Value && session.SpatialFalloff.Value < 100f)
            range = session.SpatialFalloff.Value;
        _audioSource!.MaxDistance = range;
    }

    void IRoomCallbacks.OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (!IsLocalView && GetControllingPlayer() is { } controlling && controlling.ActorNumber == player.ActorNumber) UpdateAudioOutputState();
    }

    public RoomPlayer? GetControllingPlayer() => _view?.Owner;

    public bool InsideLoadingBox() => _userState?.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox;

    /// <summary>
    /// Without a room the count falls back to 0, which also reads as being alone.
    /// </summary>
    public bool IsOnlyPlayer() => (_view?.Client.CurrentRoom?.PlayerCount ?? 0) <= 1;

    public bool IsAligning() => _anchorAlignmentState?.AlignmentState.Value == EAlignmentState.Aligning;

    protected override void Update()
    {
        // Returning here leaves the timer and the shown flag as they were, so a pause for loading
        // or aligning resumes the count instead of restarting it.
        if (_view is null || !_view.Client.InRoom || !IsLocalView || InsideLoadingBox() || IsOnlyPlayer() || IsAligning()) return;
        if (PlayerAudio.GetIsVoiceEnabled())
        {
            // Enabled voice rearms the reminder: the next time the user is muted, a full second of
            // speech is needed again.
            _mutedPopupShown = false;
            _speakingDuration = 0f;
            return;
        }
        if (_mutedPopupShown) return;
        if (_recorder && _recorder!.CurrentPeakAmplitude >= SpeakingThreshold)
        {
            _speakingDuration += Time.UnscaledDeltaTime;
            // Returning before the reset below keeps the count running. With frames of 0.25 s the
            // sum reaches 1.0 on the fourth loud frame and the popup shows; one frame under the
            // threshold sets it back to 0, so the speech must be unbroken.
            if (_speakingDuration < RequiredSpeakingDuration) return;
            ShowMutedPopup();
            _mutedPopupShown = true;
        }
        _speakingDuration = 0f;
    }

    public void ShowMutedPopup()
    {
        // Unmuting and muting again rearms Update while the earlier popup may still exist; this
        // check prevents a second one on top of it.
        if (_mutedPopup) return;
        _mutedPopup = PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings
        {
            Message = MutedMessage,
            MessageType = PopupManager.MessageType.warning,
            ActiveTime = 6f,
            Buttons = [new PopupButton(UnmuteButton, () => PlayerAudio.SetIsVoiceEnabled(true), StylableButton.ColorTheme.CallToAction)],
        });
    }
}
