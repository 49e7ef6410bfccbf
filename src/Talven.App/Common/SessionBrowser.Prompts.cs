/*
 * Drives the lobby menu's prompts, popups and launch menus from connection changes, meeting
 * notices and clicks. NetworkStateChange receives each connection change; on Connected it leads to
 * CheckUserSuggestedActions, which chooses among the offline menu, the PIN prompt, the kiosk menu
 * and the training menu. The PIN prompt and the kiosk menu share one screen-space occluder, so
 * each looks at the other before hiding it. The state holders read here are fetched by
 * WaitForHolders before it subscribes the handlers.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using NetworkState = Talven.AppState.TalvenUserState.NetworkState;

namespace Talven.Common;

public partial class SessionBrowser
{
    /// <summary>
    /// Compared with the workspace's Lms value in TogglePinPrompt, where a match has the same
    /// effect as a null Lms.
    /// </summary>
    public const string AllowPinCancel = "ENABLED_ALLOW_PIN_CANCEL";

    private void NetworkStateChange()
    {
        // The matchmaker may come after the lobby: take it up by the time it first connects, to hear its failures.
        WatchMatchMaker();
        HandleNavigationLock();
        var state = _userState!.ConnectionState.Value;
        if (state == NetworkState.Connected) CheckUserSuggestedActions();
        if (state == NetworkState.Leaving)
        {
            _spaceListState?.CallbackHandler?.UserRequestReloadOfSpaceList();
            ResetToInitialView();
        }
        // Hides a PIN prompt that is still open when joining begins; with none open the call
        // returns before it reaches the occluder.
        if (state is NetworkState.TryingToJoinLobby or NetworkState.Created or NetworkState.Joined) TogglePinPrompt(false, false);
    }

    /// <summary>
    /// Relies on the numeric order of NetworkState: a state above Connected releases the browser's
    /// movement lock, while Connected itself and the states below it take the lock. Does nothing
    /// off 2D platforms or before the input state has loaded.
    /// </summary>
    public void HandleNavigationLock()
    {
        if (_platformState?.Is2dPlatform.Value != true || _inputState is null) return;
        if ((int)_userState!.ConnectionState.Value > (int)NetworkState.Connected) _inputState.MovementLock.UnlockForKey(NavigationInputState.SessionBrowserKey);
        else _inputState.MovementLock.LockForKey(NavigationInputState.SessionBrowserKey);
    }

    /// <summary>
    /// Offline mode overrides the rest. Otherwise the PIN prompt goes before the auto-join space:
    /// with lmsEnabled true and both Lms and AutoJoinSpace set, only the prompt opens. The training
    /// check is separate from that choice, so a user below author level is sent to the training
    /// menu even when a prompt or kiosk menu has just opened.
    /// </summary>
    public void CheckUserSuggestedActions()
    {
        var user = _userState!;
        if (user.OfflineMode.Value)
        {
            NavigateOfflineMenu();
            return;
        }
        var workspace = user.SelectedWorkSpace.Value;
        if (user.AppSettings.Value?.lmsEnabled == true && !string.IsNullOrEmpty(workspace?.Lms)) TogglePinPrompt(true, true);
        else if (!_isKioskMode && !string.IsNullOrEmpty(workspace?.AutoJoinSpace)) LaunchKioskModeMenu(workspace.AutoJoinSpace);
        if (workspace?.StartInTraining == true || !PermissionManager.AuthorOrHigher()) NavigateTrainingMenu();
    }

    public bool PinPromptShown => _pinPromptLayout?.ActiveSelf == true;

    /// <summary>
    /// The early return on an unchanged state keeps the PinPromptClosed subscription balanced, one
    /// added per opening and one removed per closing; without it, opening twice would register
    /// ClosePinPrompt twice. showClosePanel has no effect when hiding.
    /// </summary>
    public void TogglePinPrompt(bool active, bool showClosePanel)
    {
        if (_pinPromptLayout is null || _pinPromptLayout.ActiveSelf == active) return;
        _pinPromptLayout.SetActive(active);
        if (active)
        {
            _screenSpaceOccluder?.SetActive(true);
            var lms = _userState?.SelectedWorkSpace.Value?.Lms;
            // The first argument is true for a null Lms or for AllowPinCancel; an empty, non-null
            // Lms gives false.
            _pinPrompt?.ShownPinPrompt(lms is null || lms == AllowPinCancel, showClosePanel);
            if (_pinPrompt is not null) _pinPrompt.PinPromptClosed += ClosePinPrompt;
            return;
        }
        if (_kioskModeLayout?.ActiveSelf != true) _screenSpaceOccluder?.SetActive(false);
        if (_pinPrompt is not null) _pinPrompt.PinPromptClosed -= ClosePinPrompt;
    }

    public void ClosePinPrompt() => TogglePinPrompt(false, false);

    public void LaunchKioskModeMenu(string spaceId)
    {
        // CheckUserSuggestedActions tests this flag, so a further change to Connected does not
        // launch the kiosk menu a second time while it is set.
        _isKioskMode = true;
        _kioskModeLayout?.SetActive(true);
        // Before the prompt runs: a prompt that cancels at once must not leave the occluder behind.
        _screenSpaceOccluder?.SetActive(true);
        // The two callbacks differ in reach: StopKioskMode also hides the layout and may hide the
        // occluder, while the last one clears the flag and leaves both as they are.
        _kioskModeScript?.RunKioskMode(spaceId, StopKioskMode, () => _isKioskMode = false);
        Analytics("EnablingSuggestedSpaceFlow");
    }

    public void StopKioskMode()
    {
        _isKioskMode = false;
        _kioskModeLayout?.SetActive(false);
        // An open PIN prompt still needs the occluder, and TogglePinPrompt will hide it later.
        if (_pinPromptLayout?.ActiveSelf != true) _screenSpaceOccluder?.SetActive(false);
        Analytics("DisablingSuggestedSpaceFlow");
    }

    /// <summary>
    /// Treats ShouldNotifyUser as a one-time request. It is set back to false even if no popup
    /// could be shown, so a request arriving on a quiet page or while not Connected is dropped, not
    /// postponed. The early return covers a call caused by that reset.
    /// </summary>
    private void MeetingNotifyStatusChanged()
    {
        var meetings = _meetingsState!;
        if (!meetings.ShouldNotifyUser.Value) return;
        // The main menu and the new, existing and template space pages remain as places where the
        // popup may appear.
        bool quietPage = _browserMode is BrowserMode.Session or BrowserMode.Planned or BrowserMode.TrainingSpaces or BrowserMode.OfflineSpace;
        if (_meetingNotifyPopup == null && !quietPage && _userState?.InTrainingMode.Value != true && _userState?.ConnectionState.Value == NetworkState.Connected
            && PopupManager.ExistingInstance is { } popups)
        {
            bool vr = _platformState?.IsVR.Value == true;
            var settings = new RequestPopupSettings
            {
                Header = "Planned session available", Message = "Navigate to live sessions overview?", Sprite = _meetingNotifyPopupIcon,
                MessageType = PopupManager.MessageType.request,
                BlockingBackgroundSettings = new BlockingBackgroundSettings
                {
                    DisplayBlockingBackground = true,
                    OffsetMax = vr ? new System.Numerics.Vector2(0f, -35f) : System.Numerics.Vector2.Zero,
                    OverrideBlockingSprite = vr ? _meetingNotifyPopupBackdrop : null,
                },
                ParentTransform = vr ? SceneObject.GetComponentInChildren<Canvas>(true)?.Transform : null,
                Buttons = new List<PopupButton>
                {
                    new("Explore sessions", () =>
                    {
                        PlannedSessionClicked();
                        _meetingNotifyPopup = null;
                    }, StylableButton.ColorTheme.Standard),
                    new("Not now", null, StylableButton.ColorTheme.Standard),
                },
            };
            var popup = popups.CallRequestPopup(settings);
            _meetingNotifyPopup = popup;
            // Comparing with the captured popup keeps a late close of an older popup from clearing
            // the reference to a newer one.
            popup.OnPopupClose += _ => { if (_meetingNotifyPopup == popup) _meetingNotifyPopup = null; };
        }
        meetings.ShouldNotifyUser.Set(false);
    }

    public void StartQrCodeScanner()
    {
        // A missing state holder counts as no camera access, and the warning then opens with an
        // empty header and message.
        var anchors = _anchorAlignmentState;
        if (anchors?.QrCamAccess.Value == true)
        {
            // The request only reports a change; the state itself is the switch the code scanner listens to.
            _userState?.UserFlowState.Set(TalvenUserState.FlowState.ScanQrCodeFromMenu);
            return;
        }
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = anchors?.QrNotAvailableHeaderGeneral ?? "", Message = anchors?.QrNotAvailableMessageGeneral ?? "",
            MessageType = PopupManager.MessageType.warning,
            Buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) },
        });
    }

    public void CreateNewArSessionClicked() => _userState?.CallbackHandler?.UserSetFlowState(TalvenUserState.FlowState.CreateARSpace);

    /// <summary>
    /// A display name of "Guest" gives "Guest's session"; a null name leaves just "'s session".
    /// </summary>
    private string DefaultSessionName => (_userBackendState?.UserDisplayName.Value ?? "") + "'s session";

    public void NewSpaceLaunchMenu(NewSpaceDataEntry entry, Sprite? thumbnail)
    {
        if (_startNewSessionLayout is null) return;
        _startNewSessionLayout.SetupNewSpace(entry, DefaultSessionName, _userBackendState?.UserDisplayName.Value ?? "", thumbnail);
    }

    /// <summary>
    /// Offline, the space is run directly without the setup menu, so the default session name and
    /// the thumbnail go unused.
    /// </summary>
    public void ExistingSpaceLaunchMenu(ExistingSpaceDataEntry entry, Sprite? thumbnail)
    {
        if (_userState?.OfflineMode.Value == true)
        {
            StartNewSessionMenu.RunExistingSpaceDirectly(entry).Forget("[Lobby]", "Opening the space offline", true);
            return;
        }
        _startNewSessionLayout?.SetupExistingSpace(entry, DefaultSessionName, _userBackendState?.UserDisplayName.Value ?? "", thumbnail);
    }
}
