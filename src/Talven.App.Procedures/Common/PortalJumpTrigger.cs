/*
 * Asks the user to confirm before a click on a portal moves the group, and keeps the portal's jump
 * button in step with the session. Awake looks up the shared state and hooks the PortalViewer and
 * multiplayer events, and OnDestroy unhooks them. A click stores its destination in
 * _roomDestination, passes the role and builder checks and then opens a popup. The popup's buttons
 * take no arguments, so they read that field later, and both the direct route and the save-first
 * route end in DoneWithSaveMenu.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Viewers.Model;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Multiplayer.Session;
using Talven.Procedures.Editor;
using Talven.UI.DUZ;
using Talven.UI.Panels;
using Talven.UI.PopupSystem;
using Talven.UI.Widgets;

namespace Talven.Common;

/// <summary>
/// Turns a click on the portal viewer it sits on into a group travel after a confirmation, optionally saving first.
/// Travel is refused by role while an author is present and while the procedure builder edits; the clicked portal
/// reports a travel that failed for lack of its target.
/// </summary>
public class PortalJumpTrigger : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string BuilderText = "Portals are disabled while using the procedure builder.";
    public const string TrainingText = "Incomplete steps - Are your sure you wish to travel to another space?";
    public const string TravelHeader = "Group travel";
    public const string FailedHeader = "Something went wrong";
    public const int RoomNameLimit = 30;
    /// <summary>
    /// A readonly field and not a const, because Environment.NewLine is not a compile-time
    /// constant.
    /// </summary>
    public static readonly string FailedText = "The target space might have been deleted." + Environment.NewLine + "If not, trying again might solve your issue.";

    /// <summary>
    /// Optional: when it is null no role check is made, and a click goes straight on to the builder
    /// check.
    /// </summary>
    [SerializeField] internal JumpButtonCondition? _jumpButtonCondition;
    /// <summary>
    /// The file the portal was set up with, used only for the button state; travel uses
    /// _roomDestination, which comes from the click.
    /// </summary>
    private BackendFileInfo? _backendFileInfo;
    private InWorldSettingsUI? _settingsUI;
    private BackendFileInfo? _roomDestination;
    private TalvenMultiplayerManager? _talvenMultiplayer;
    private TalvenSessionState? _sessionState;
    private LmsStateHolder? _lmsState;
    private ProcedureManagerState? _procedureState;
    /// <summary>
    /// Shared by the role refusal and the builder refusal, so repeated clicks do not stack notices
    /// while one is still open.
    /// </summary>
    private TalvenPopup? _jumpNotAllowedPopup;
    /// <summary>
    /// Holds the travel question, the refusal after "Save first" or the failure notice; each closes
    /// its predecessor first, so this trigger shows one at a time.
    /// </summary>
    private TalvenPopup? _jumpPopup;
    private PortalViewer? _portal;

    public TalvenPopup? JumpPopup => _jumpPopup;
    public TalvenPopup? NotAllowedPopup => _jumpNotAllowedPopup;

    protected override void Awake()
    {
        _talvenMultiplayer = TalvenMultiplayerManager.ExistingInstance;
        // The callback can run after this component is gone, so it tests itself before it stores
        // the session and subscribes. The subscription refreshes the button whenever the author's
        // presence changes.
        TalvenStateManager.WaitForSingleton<TalvenSessionState>(this, () =>
        {
            if (!this || TalvenStateManager.GetSingleton<TalvenSessionState>(true) is not { } session) return;
            _sessionState = session;
            TalvenStateManager.Subscribe(this, UpdateJumpState, session.AuthorInSession);
        });
        TalvenStateManager.WaitForSingleton<LmsStateHolder>(this, () => _lmsState = TalvenStateManager.GetSingleton<LmsStateHolder>(true));
        // May still be null at this point, which is why the click handler looks the singleton up
        // again.
        _procedureState = TalvenStateManager.GetSingleton<ProcedureManagerState>(true);
        _portal = GetComponent<PortalViewer>();
        if (_portal is not null)
        {
            _portal.OnPortalSetupEvent += OnPortalSetup;
            _portal.OnPortalClickedEvent += PortalViewer_Clicked;
        }
        if (_talvenMultiplayer is not null) _talvenMultiplayer.OnJumpFailed += JumpFailed;
    }

    /// <summary>
    /// Unhooks from the very instances stored in Awake, so neither the portal nor the multiplayer
    /// manager keeps calling a destroyed trigger.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_portal is not null)
        {
            _portal.OnPortalSetupEvent -= OnPortalSetup;
            _portal.OnPortalClickedEvent -= PortalViewer_Clicked;
        }
        if (_talvenMultiplayer is not null) _talvenMultiplayer.OnJumpFailed -= JumpFailed;
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    public void OnPortalSetup(BackendFileInfo file)
    {
        _backendFileInfo = file;
        UpdateJumpState();
    }

    /// <summary>
    /// Until the session state has arrived the comparison with true yields false, so the button is
    /// set as if no author were present. Setup and author changes both lead here, so their order
    /// does not matter.
    /// </summary>
    public void UpdateJumpState() => _jumpButtonCondition?.SetState(_backendFileInfo, _sessionState?.AuthorInSession.Value == true);

    /// <summary>
    /// The second test uses the popup's own conversion to bool, so a reference that is not null can
    /// still count as closed.
    /// </summary>
    private static bool IsOpen(TalvenPopup? popup) => popup is not null && popup;

    public void PortalViewer_Clicked(BackendFileInfo? destination, string? roomName)
    {
        if (destination is null)
        {
            Log.Error("[PortalJumpTrigger] No destination given");
            return;
        }
        // Stored now because the buttons act only after this method has returned.
        _roomDestination = destination;
        var popups = PopupManager.ExistingInstance;
        if (_jumpButtonCondition is { } condition && !condition.IsJumpingAllowed(destination))
        {
            if (!IsOpen(_jumpNotAllowedPopup))
                _jumpNotAllowedPopup = popups?.CallFadePopup(new PopupSettings { Message = condition.GetJumpNotAllowed(destination), MessageType = PopupManager.MessageType.error });
            return;
        }
        // With no procedure state at all the comparison is false, and the click is treated as
        // outside the builder.
        if ((_procedureState ?? TalvenStateManager.GetSingleton<ProcedureManagerState>(true))?.ProcedureMode.Value == ProcedureManagerState.Mode.Edit)
        {
            if (!IsOpen(_jumpNotAllowedPopup))
                _jumpNotAllowedPopup = popups?.CallFadePopup(new PopupSettings { Message = BuilderText, MessageType = PopupManager.MessageType.message });
            return;
        }
        Log.Info("[PortalJumpTrigger] PortalViewer_Clicked: " + destination.id + ", name: " + roomName);
        _ = new CustomAnalyticsEvent("PortalViewerClicked", new Dictionary<string, object?>
        {
            ["Destination"] = new Dictionary<string, object?> { ["Id"] = destination.id, ["Filename"] = destination.fileName, ["DisplayName"] = destination.GetDisplayTitle() },
        });
        // The match is case-sensitive: "Lab.space" is shown as "Lab", while a null name becomes an
        // empty string.
        string name = (roomName ?? "").Replace(".space", "", StringComparison.Ordinal);
        // True only when a training status exists and is not Disabled; without a state holder the
        // click counts as ordinary travel.
        bool training = (_lmsState ?? TalvenStateManager.GetSingleton<LmsStateHolder>(true))?.TrainingStatus.Value is { } status && status != LmsTrainingStatus.Disabled;
        var buttons = new List<PopupButton>
        {
            new("Cancel", null, StylableButton.ColorTheme.Standard),
            new("Travel now", DoneWithSaveMenu, StylableButton.ColorTheme.Standard),
        };
        // Saving is offered only outside training and only to authors or higher roles; others see
        // just the first two buttons.
        if (!training && PermissionManager.AuthorOrHigher()) buttons.Add(new PopupButton("Save first", SaveFirst, StylableButton.ColorTheme.Standard));
        CloseJumpPopup();
        // Nothing travels yet, only a button callback starts it. Without a popup manager the field
        // becomes null and the click ends here.
        _jumpPopup = popups?.CallRequestPopup(new RequestPopupSettings
        {
            Header = TravelHeader,
            Message = training ? TrainingText : "Move everybody to " + TextUtil.StringWithMaxCharacters(name, RoomNameLimit) + "?",
            MessageType = PopupManager.MessageType.message,
            Buttons = buttons,
        });
    }

    private void CloseJumpPopup()
    {
        if (IsOpen(_jumpPopup)) _jumpPopup!.ClosePopup();
    }

    /// <summary>
    /// Asks the condition again, since its answer may have changed while the question was open. If
    /// travel is allowed, DoneWithSaveMenu is handed to the save flow as its callback instead of
    /// being called here; otherwise a notice replaces the question and nothing is saved.
    /// </summary>
    private void SaveFirst()
    {
        if (_jumpButtonCondition is not { } condition || condition.IsJumpingAllowed(_roomDestination))
        {
            _settingsUI = Services?.Get<Talven.UI.Panels.InWorldSettingsUI>();
            _settingsUI?.SaveSpaceFlow(DoneWithSaveMenu, null, true, null);
            return;
        }
        CloseJumpPopup();
        _jumpPopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Not allowed",
            Message = condition.GetJumpNotAllowed(_roomDestination),
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton> { new("Ok") },
        });
    }

    /// <summary>
    /// Reached from "Travel now" directly and from the save flow as a callback. It does nothing
    /// when no destination is stored or the multiplayer service cannot be obtained.
    /// </summary>
    public void DoneWithSaveMenu()
    {
        if (_roomDestination is not null) Services?.Get<TalvenMultiplayerManager>()?.JumpToNewContentSpace(_roomDestination);
    }

    /// <summary>Only the portal that was clicked for this target reports the failure.</summary>
    public void JumpFailed(BackendFileInfo? space)
    {
        if (ReferenceEquals(space, _roomDestination)) return;
        CloseJumpPopup();
        _jumpPopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = FailedHeader,
            Message = FailedText,
            MessageType = PopupManager.MessageType.warning,
            Buttons = new List<PopupButton> { new("Ok") },
        });
    }
}
