/*
 * Runs the lobby's account menu and the popups it opens. InitMenu waits for the platform, user and
 * backend states, subscribes to login and analytics changes, and then binds the buttons. The login
 * state decides which items are visible. Handlers either switch canvas groups, call the user
 * state's handler, or ask first through Request, which keeps one active popup at a time. Web
 * addresses go through OpenAddress, and account deletion passes two popups before
 * PerformUserDeletion runs.
 */
using Talven.App.Login;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Launch;
using Talven.Lobby.Menus;
using Talven.Procedures.EditorViews.Menus;
using Talven.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.Common.UserMenu;

/// <summary>
/// The account menu of the lobby: workspace, web manager, avatar, tips, builder, offline, legal pages, the
/// analytics opt-out and a two-step account deletion. Its items follow the login state, platform and workspace.
/// </summary>
public class UserMenu : CanvasGroupMenu
{
    /// <summary>
    /// Ends in a line break so that the address appended to it stands on its own line in the popup.
    /// </summary>
    public const string LeaveMessage = "This action will leave the application and open a browser window. \n";

    [SerializeField] internal CanvasGroup? _workspaceMenuCanvasGroup, _analyticsCanvasGroup;
    [SerializeField] internal Button? _changeWorkspaceButton, _manageWorkspaceButton, _tipsTricksButton, _goOfflineButton, _procedureBuilderButton, _nameAvatarButton,
        _legalAnalyticsButton, _termsConditionsButton, _mozillaLicenseButton, _apacheLicenseButton, _engineAnalytics, _deleteUserButton,
        _optOutAnalyticsButton;
    [SerializeField] internal Toggle? _optOutAnalyticsToggle;
    [SerializeField] internal Button? _exitOfflineModeBtn;
    [SerializeField] internal SceneObject? _rootMenu, _tipsTricksDisplay, _downloadSpacesForOfflineMenu, _procedureBuilderMenu;
    [SerializeField] internal Button? _tipsTricksCloseButton;
    [SerializeField] internal RectTransform? _mainMenuUiRect;
    [SerializeField] internal Button? _closeButton, _closeWorkspaceSelectionButton, _closeLegalAnalyticsButton, _fullScreenCloseButton;
    [SerializeField] internal Label? _versionText;
    [SerializeField] internal LegalTextPopup? _legalTextPopup;

    public UserMenuAddresses Addresses = new();

    /// <summary>Whether the user is on the shared common workspace; without an answer set here, the selected workspace tells.</summary>
    public Func<bool>? IsOnSharedCommonWorkspace;

    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private TalvenBackendUserSettings? _backendSettings;
    /// <summary>
    /// The popup last opened through Request. Popups called directly on the popup manager are not
    /// tracked here.
    /// </summary>
    private TalvenPopup? _activePopup;
    /// <summary>
    /// Every bound button with its handler, kept so that OnDestroy can remove exactly those
    /// listeners.
    /// </summary>
    private readonly List<(Button Button, Action Handler)> _listeners = new();

    public TalvenPopup? ActivePopup => _activePopup;

    protected override void Awake()
    {
        CloseAllCanvasGroups();
        InitMenu().Forget("[UserMenu]", "Setting up the user menu");
    }

    private async Task InitMenu()
    {
        // The platform state comes first because the login handler reads it to decide on the
        // builder and VR items.
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        TalvenStateManager.Subscribe(this, OnUserLoginStateChanged, _userState.UserLoginState);
        _tipsTricksButton?.SceneObject.SetActive(_platformState.Is2dPlatform.Value);
        // The login subscription above is already live during this wait, so the login handler has
        // to cope with missing backend settings.
        _backendSettings = await TalvenStateManager.GetSingletonAsync<TalvenBackendUserSettings>(this);
        TalvenStateManager.Subscribe(this, OnAnalyticsOptOutSettingsChanged, _backendSettings.OptedOutOfEngineAnalytics);
        // Bound last, so no button set up here responds before all three states are available.
        AddButtonListeners();
        if (_versionText is not null) _versionText.Text = "Version " + ApplicationInformationUtility.Instance.VersionString;
    }

    // Shown by the lobby's account button: it opens on its root page.
    protected override void OnEnable() => OpenMenu(true);

    // Escape closes the open menu, unless a popup over it answers the key.
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !(PopupManager.ExistingInstance?.UsesEscape() ?? false))
            CloseMenu(false).Forget("[UserMenu]", "Closing the user menu");
    }

    protected override void OnDestroy()
    {
        // Removes just the handlers this menu added and leaves listeners from elsewhere in place.
        foreach (var (button, handler) in _listeners) button.OnClick.RemoveListener(handler);
        _listeners.Clear();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    public override void OpenMenu(bool immediately)
    {
        base.OpenMenu(immediately);
        // The full-screen close button lies outside the base class's handling, so opening and
        // closing switch it here.
        _fullScreenCloseButton?.SceneObject.SetActive(true);
    }

    public override async Task CloseMenu(bool immediately)
    {
        // The close is awaited before the object is switched off. The menu may be destroyed during
        // that wait, which is why it is checked afterwards.
        await base.CloseMenu(immediately);
        _fullScreenCloseButton?.SceneObject.SetActive(false);
        // The account button shows the menu by activating it: a menu closed by one of its items must be inactive, or the
        // next press would only hide it.
        if (!IsDestroyed && SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    public override void CloseAllCanvasGroups()
    {
        base.CloseAllCanvasGroups();
        // The two groups added by this class are closed here in addition to what the base class
        // closes.
        CloseCanvasGroup(_workspaceMenuCanvasGroup, true, true).Forget("[UserMenu]", "Closing the workspace menu");
        CloseCanvasGroup(_analyticsCanvasGroup, true, true).Forget("[UserMenu]", "Closing the analytics menu");
        _fullScreenCloseButton?.SceneObject.SetActive(false);
    }

    public void CloseActivePopup()
    {
        // Does nothing when no popup is active. Also serves as the action of several Cancel
        // buttons.
        if (_activePopup != null) _activePopup.ClosePopup();
        _activePopup = null;
    }

    /// <summary>
    /// Used after a deletion as well; without a user state it has no effect.
    /// </summary>
    public void DoLogout() => _userState?.CallbackHandler?.UserLogout();

    /// <summary>
    /// Adjusts the items for three login states; in all others they stay as the last handled state
    /// left them.
    /// </summary>
    private void OnUserLoginStateChanged()
    {
        switch (_userState!.UserLoginState.Value)
        {
            case LoginState.HasAppSettings:
                // Needed after offline mode on VR, where the root menu was switched off.
                _rootMenu?.SetActive(true);
                // The toggle shows the opposite of the setting: opted out means off. It is set
                // without notification, since this only displays a value and is not a choice by
                // the user.
                if (_backendSettings is not null) _optOutAnalyticsToggle?.SetIsOnWithoutNotify(!_backendSettings.OptedOutOfEngineAnalytics.Value);
                var workspace = _userState.SelectedWorkSpace.Value;
                // The builder needs a supported platform, a workspace with the builder flag, the
                // role Author or Admin, and a workspace that is not the shared common one. An
                // Author on such a workspace of their own sees the button; the same Author on the
                // shared one does not. A missing workspace already fails at the flag, so its role
                // is not read.
                bool builder = _platformState?.IsProcedureBuilderSupportedOnPlatform.Value == true && workspace?.IsBuilder == true
                    && workspace.Role is TalvenRole.Author or TalvenRole.Admin
                    && !(IsOnSharedCommonWorkspace?.Invoke() ?? UserManager.IsSharedCommonWorkspace(workspace));
                _procedureBuilderButton?.SceneObject.SetActive(builder);
                // Missing organisation info counts as not locked.
                bool locked = _userState.UserOrganizationInfo.Value?.UserAccessResponse?.EditLocked == true;
                // Deletion is offered for identity server logins alone, and not while the
                // organisation's access is locked against edits.
                _deleteUserButton?.SceneObject.SetActive(LoginHolder.GetLoginType() == TalvenUserState.UserLoginType.IdentityServer && !locked);
                ShowOfflineItems(false);
                break;
            case LoginState.OfflineMode:
                // Building procedures and deleting the account are both withdrawn offline,
                // whatever the role or login type was.
                _procedureBuilderButton?.SceneObject.SetActive(false);
                _deleteUserButton?.SceneObject.SetActive(false);
                ShowOfflineItems(true);
                if (_platformState?.IsVR.Value == true) _rootMenu?.SetActive(false);
                break;
            case LoginState.UnpackingAppSettings:
                // Closes without a transition once the app settings are being unpacked.
                CloseMenu(true).Forget("[UserMenu]", "Closing the user menu");
                break;
        }
    }

    // Online only going offline applies, offline only going back: the menu never offers both.
    private void ShowOfflineItems(bool offline)
    {
        _goOfflineButton?.SceneObject.SetActive(!offline);
        _exitOfflineModeBtn?.SceneObject.SetActive(offline);
    }

    private void OnAnalyticsOptOutSettingsChanged()
    {
        // Changes before login are ignored; the toggle is then set when the app settings are
        // there. The comparison relies on the order of the login states in their enum.
        if (_userState is null || _userState.UserLoginState.Value < LoginState.LoggedIn) return;
        _optOutAnalyticsToggle?.SetIsOnWithoutNotify(!_backendSettings!.OptedOutOfEngineAnalytics.Value);
    }

    private void AddButtonListeners()
    {
        // Skips buttons that are not assigned and records the rest for removal. A new button
        // should be bound through here, or OnDestroy will not release it.
        void Bind(Button? button, Action handler)
        {
            if (button is null) return;
            button.OnClick.AddListener(handler);
            _listeners.Add((button, handler));
        }
        Bind(_changeWorkspaceButton, OnChangeWorkspaceButtonClicked);
        Bind(_manageWorkspaceButton, OnManageWorkspaceButtonClicked);
        Bind(_closeWorkspaceSelectionButton, OnCloseWorkspaceButtonClicked);
        Bind(_closeLegalAnalyticsButton, OnCloseLegalAnalyticsButtonClicked);
        Bind(_closeButton, OnCloseMenuButtonClicked);
        // Shares its handler with the menu's own close button, so both close the menu the same
        // way.
        Bind(_fullScreenCloseButton, OnCloseMenuButtonClicked);
        Bind(_legalAnalyticsButton, OnLegalAnalyticsButtonClicked);
        Bind(_termsConditionsButton, OnTermsAndConditionsButtonClicked);
        Bind(_mozillaLicenseButton, OnMozillaLicenseButtonClicked);
        Bind(_apacheLicenseButton, OnApacheLicenseButtonClicked);
        Bind(_engineAnalytics, OnEngineAnalyticsButtonClicked);
        Bind(_deleteUserButton, OnDeleteUserButtonClicked);
        Bind(_optOutAnalyticsButton, OnOptOutButtonClicked);
        Bind(_nameAvatarButton, OnNameAvatarButtonClicked);
        Bind(_tipsTricksButton, OnTipsTricksButtonClicked);
        Bind(_goOfflineButton, OnGoOfflineClicked);
        Bind(_procedureBuilderButton, OnProcedureBuilderButtonClicked);
        Bind(_tipsTricksCloseButton, OnTipsTricksCloseButtonClicked);
        Bind(_exitOfflineModeBtn, OnExitOfflineModeClicked);
    }

    // ---- handlers ----

    public void OnChangeWorkspaceButtonClicked() => OpenCanvasGroup(_workspaceMenuCanvasGroup, false).Forget("[UserMenu]", "Opening the workspace menu", userStarted: true);
    public void OnManageWorkspaceButtonClicked() => OpenWebManager();
    public void OnCloseWorkspaceButtonClicked() => OpenCanvasGroup(_rootMenuCanvasGroup, false).Forget("[UserMenu]", "Opening the menu", userStarted: true);
    public void OnCloseLegalAnalyticsButtonClicked() => OpenCanvasGroup(_rootMenuCanvasGroup, false).Forget("[UserMenu]", "Opening the menu", userStarted: true);
    public void OnCloseMenuButtonClicked() => CloseMenu(false).Forget("[UserMenu]", "Closing the menu", userStarted: true);
    public void OnLegalAnalyticsButtonClicked() => OpenCanvasGroup(_analyticsCanvasGroup, false).Forget("[UserMenu]", "Opening the analytics menu", userStarted: true);

    /// <summary>
    /// False as long as the platform state has not arrived.
    /// </summary>
    private bool VisionOS => _platformState?.IsVisionOS.Value == true;

    public void OnTermsAndConditionsButtonClicked()
    {
        // On visionOS the text is shown inside the application; elsewhere the user is asked before
        // a browser opens.
        if (VisionOS) _legalTextPopup?.Show(LegalTextPopup.TextType.TermsAndConditions);
        else OpenLicensePage("Open terms & conditions", Addresses.TermsAndConditionsUrl);
    }

    /// <summary>
    /// Unlike the terms and the privacy policy, the two licence pages have no in-app text and use
    /// the browser prompt on every platform.
    /// </summary>
    public void OnMozillaLicenseButtonClicked() => OpenLicensePage("Open Mozilla Public license", Addresses.MozillaLicenseUrl);
    public void OnApacheLicenseButtonClicked() => OpenLicensePage("Open Apache 2.0 license", Addresses.ApacheLicenseUrl);

    public void OnEngineAnalyticsButtonClicked()
    {
        // Despite its name this opens legal text: the privacy policy in the app on visionOS, the
        // configured legal address elsewhere.
        if (VisionOS) _legalTextPopup?.Show(LegalTextPopup.TextType.PrivacyPolicy);
        else OpenLicensePage("Open Analytics", Addresses.LegalUrl);
    }

    // The request only reports the change; the field itself opens the avatar editor. The menu closes first: it would
    // show through the editor's dim beside its panel.
    public void OnNameAvatarButtonClicked()
    {
        CloseMenu(false).Forget("[UserMenu]", "Closing the user menu");
        _userState?.UserFlowState.Set(TalvenUserState.FlowState.EditAvatar);
    }

    public void OnTipsTricksButtonClicked()
    {
        // Without a display there is nothing to open, so no event is reported either.
        if (_tipsTricksDisplay is null) return;
        _tipsTricksDisplay.SetActive(true);
        _ = new CustomAnalyticsEvent("TipsAndTricks", new Dictionary<string, object?> { ["Opened"] = true });
    }

    public void OnTipsTricksCloseButtonClicked() => _tipsTricksDisplay?.SetActive(false);

    public void OnGoOfflineClicked()
    {
        // Checked before anything happens: without the offline menu this one stays open, and
        // neither the event nor the flow state is sent.
        if (_downloadSpacesForOfflineMenu is null) return;
        CloseMenu(false).Forget("[UserMenu]", "Closing the user menu");
        _ = new CustomAnalyticsEvent("RequestGoOffline", new Dictionary<string, object?>());
        // The flow state is requested before the download browser is activated, so the request is
        // already made when that menu starts.
        _userState?.CallbackHandler?.UserSetFlowState(TalvenUserState.FlowState.PrepareOfflineMode);
        _downloadSpacesForOfflineMenu.GetComponent<DownloadSpaceOfflineBrowser>()?.ActivateMenu();
    }

    public void OnProcedureBuilderButtonClicked()
    {
        // Leaves the menu open when there is no builder menu to replace it.
        if (_procedureBuilderMenu is null) return;
        CloseMenu(false).Forget("[UserMenu]", "Closing the user menu");
        _procedureBuilderMenu.GetComponent<ProcedureBuilderMenu>()?.Open();
        // This event carries the device model, the unique device identifier and the login name,
        // unlike the other events of this menu.
        _ = new CustomAnalyticsEvent("PBOpenBuilderMenu", new Dictionary<string, object?>
        {
            ["System"] = Application.DeviceModel, ["DeviceID"] = Application.DeviceUniqueIdentifier, ["User"] = _userState?.UserLoginName.Value,
        });
    }

    // ---- popups ----

    private TalvenPopup? Request(string header, string message, PopupManager.MessageType type, params PopupButton[] buttons)
    {
        // Closes the previous popup first, which is how the second deletion prompt replaces the
        // first.
        CloseActivePopup();
        // Without a popup manager the result is null and nothing is shown, so the action behind
        // the prompt cannot be reached.
        _activePopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = header, Message = message, MessageType = type, Buttons = buttons.ToList(),
        });
        return _activePopup;
    }

    /// <summary>
    /// Accepts absolute http and https addresses. A null, a relative path, or a mailto or file
    /// address gives false. The scheme's case does not matter, since Uri stores it in lower case.
    /// </summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // Only web pages leave the application from here; a configured address of another kind could start any handler.
    private static void OpenAddress(string address)
    {
        if (!IsWebAddress(address))
        {
            Log.Warning("[UserMenu] Refusing to open an address that is not a web page: " + address);
            return;
        }
        OpenUrlHelper.OpenUrl(address);
    }

    /// <summary>
    /// The header doubles as the label of the confirming button. The address is checked when that
    /// button is pressed, not when the popup opens.
    /// </summary>
    public void OpenLicensePage(string header, string address) =>
        Request(header, LeaveMessage + address, PopupManager.MessageType.message,
            new PopupButton("Cancel", CloseActivePopup, StylableButton.ColorTheme.Standard),
            new PopupButton(header, () => OpenAddress(address), StylableButton.ColorTheme.Standard));

    public void OpenWebManager()
    {
        string address;
        try
        {
            // Can throw when no portal address is available. The exception ends here as a warning,
            // and no popup appears.
            address = BackendEnvironmentSetup.GetPortalUrl();
        }
        catch (Exception e)
        {
            Log.Warning("[UserMenu] No web portal address: " + e.Message);
            return;
        }
        Request("Open TalvenXR Manager", LeaveMessage + address, PopupManager.MessageType.message,
            new PopupButton("Cancel", CloseActivePopup, StylableButton.ColorTheme.Standard),
            new PopupButton("Open manager", () =>
            {
                // Reported before the address is checked, so the event counts presses of the
                // button and not pages that opened.
                _ = new CustomAnalyticsEvent("WebManagerFromApp", new Dictionary<string, object?> { ["Opened"] = true });
                OpenAddress(address);
            }, StylableButton.ColorTheme.Standard));
    }

    /// <summary>
    /// First of two steps. Delete here does not delete anything yet; it opens the second prompt.
    /// </summary>
    public void OnDeleteUserButtonClicked() =>
        Request("Delete user?", "Are you sure you want to delete the currently logged in user?", PopupManager.MessageType.request,
            new PopupButton("Cancel", null, StylableButton.ColorTheme.Standard),
            new PopupButton("Delete", ConfirmDelete, StylableButton.ColorTheme.Destructive));

    /// <summary>
    /// Second step. The task is discarded without being observed, which works because
    /// PerformUserDeletion turns its own failures into a log entry and a popup.
    /// </summary>
    private void ConfirmDelete() =>
        Request("Confirm delete", "Deleting the currently logged in user cannot be undone. Are you sure?", PopupManager.MessageType.request,
            new PopupButton("Cancel", null, StylableButton.ColorTheme.Standard),
            new PopupButton("Delete", () => _ = PerformUserDeletion(), StylableButton.ColorTheme.Destructive));

    public async Task PerformUserDeletion()
    {
        try
        {
            // A missing user state is thrown on purpose, so that it ends in the same error popup
            // as a failed deletion.
            var handler = _userState?.CallbackHandler ?? throw new InvalidOperationException("No user state to delete from");
            // Awaited so that the success message and the logout follow a deletion that completed.
            // If it throws, both are skipped and the user stays logged in.
            await handler.UserDelete();
            Log.Info("[UserMenu] Successfully deleted user");
            PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = "User successfully deleted.", MessageType = PopupManager.MessageType.message });
            DoLogout();
        }
        catch (Exception e)
        {
            Log.Error("[UserMenu] Error deleting user: " + e.Message);
            // Called on the manager directly and not through Request, so this popup does not
            // become the active one. The user sees a general message; the details are in the log.
            PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Error", Message = "Error deleting user. Please try again later.", MessageType = PopupManager.MessageType.warning,
                Buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) },
            });
        }
    }

    public const string OptOutMessage =
        "By choosing to opt-out, you're indicating that you don't want to participate in our analytics program. \n\n Here's what you should know: \n- Your Privacy: Rest assured, we don't connect any data to your identity. Everything is considered as a whole; your name is never linked to it. \n- Data Deletion: Opting out means we'll delete all data collected from you. This includes insights that could have helped us address pain points for users like you. \n\nYour voice matters, and we respect your choice. If you have questions, check our FAQs or get in touch. Thank you for being a part of our journey!";

    public void OnOptOutButtonClicked()
    {
        // Held in a local so that the check and the popup's later action work on the same settings
        // object.
        var settings = _backendSettings;
        if (settings is null) return;
        // Someone who has opted out is opted back in at once, without a question. Opting out is
        // what needs confirmation.
        if (settings.OptedOutOfEngineAnalytics.Value)
        {
            settings.CallbackHandler?.SetOptOutAnalytics(false);
            return;
        }
        // Nothing changes until Opt out is pressed. The toggle then follows through the
        // subscription on the setting, not from here.
        Request("Opting out of analytics", OptOutMessage, PopupManager.MessageType.request,
            new PopupButton("Opt out", () => settings.CallbackHandler?.SetOptOutAnalytics(!settings.OptedOutOfEngineAnalytics.Value), StylableButton.ColorTheme.Standard),
            new PopupButton("Cancel", CloseActivePopup, StylableButton.ColorTheme.Standard));
    }

    public void OnExitOfflineModeClicked()
    {
        CloseMenu(false).Forget("[UserMenu]", "Closing the user menu");
        // Read once, when the button is pressed. It decides the wording and severity of the popup,
        // but does not prevent leaving offline mode.
        bool reachable = Application.InternetReachability != NetworkReachability.NotReachable;
        // Shared by both popups, so leaving works the same with and without a connection. It runs
        // on confirmation; Cancel leaves offline mode as it is.
        void Exit()
        {
            SpecialStateEntryPoint.Instance.PrepExitOfflineMode();
            _ = new CustomAnalyticsEvent("RequestExitOffline", new Dictionary<string, object?>());
        }
        if (reachable)
            Request("Exit offline mode?", "Are you sure you want to exit offline mode?", PopupManager.MessageType.request,
                new PopupButton("Cancel", null, StylableButton.ColorTheme.Standard), new PopupButton("Exit", Exit, StylableButton.ColorTheme.Destructive));
        else
            Request("No internet connection", "You don't appear to have an internet connection. Are you sure you want to exit offline mode?",
                PopupManager.MessageType.warning, new PopupButton("Cancel", null, StylableButton.ColorTheme.Standard),
                new PopupButton("Exit anyway", Exit, StylableButton.ColorTheme.Destructive));
    }
}
