/*
 * Runs the avatar editor window, from listing the models on offer to the preview, the name and
 * saving. Init must finish first: it publishes AvatarConfiguratorState with this object as its
 * callback handler, waits for the user, settings, avatar and platform states, and binds the
 * controls. After that the states drive it: the user flow opens and closes the menu, the login
 * state starts or clears the model listing, and the menu type picks the page. Changes to the
 * avatar settings reach the preview through their events, and thumbnails for the choices are
 * fetched here through the storage backend.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Lobby.Menus;
using Talven.Common.Multiplayer;
using Talven.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using Talven.XRCore;

namespace Talven.Avatars;

/// <summary>
/// The avatar editor: face, hair, clothes and accessories, skin and hair colours, the display name and a preview
/// to turn. It opens by itself while the user flow asks for the avatar (edit, or the intro's avatar page); saving
/// keeps settings and name, closing puts the last saved settings back.
/// </summary>
public class AvatarConfigurator : CanvasGroupMenu, AvatarConfiguratorState.ICallbackHandler, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>
    /// Also serves as a marker: a name field holding exactly this text counts as empty when it is
    /// selected, when the save button is updated and when the name is saved.
    /// </summary>
    public const string PLEASE_ENTER_NAME_TEXT = "(Please enter a name)";
    public const float DefaultDragAngle2D = 210f;
    public const float DefaultDragAngleVr = 30f;
    public const int PreviewTextureSize = 1050;

    private static readonly List<string> _requiredTags = new() { AvatarEquipmentTags.Visual };

    [SerializeField] internal AvatarConfiguratorSubMenu? _faceMenu, _hairMenu, _clothesMenu, _accesoriesMenu;
    [SerializeField] internal AvatarSideMenuButton? _faceButton, _hairButton, _clothesButton, _accessoriesButton;
    [SerializeField] internal AvatarScroller? _avatarScroller;
    [SerializeField] internal Transform? _localAvatarHolder;
    [SerializeField] internal RawImage? _avatarImage;
    [SerializeField] internal DragSensor? _avatarDragHandler;
    [SerializeField] internal float _avatarDragAngle2D = DefaultDragAngle2D;
    [SerializeField] internal float _avatarDragAngleVr = DefaultDragAngleVr;
    [SerializeField] internal InputField? _avatarDisplayName;
    [SerializeField] internal Button? _saveButton, _closeButton, _closeCrossButton;

    /// <summary>
    /// The angle settled by the last finished drag. During a drag the preview shows this minus
    /// _dragOffset.
    /// </summary>
    private float _avatarDragAngle;
    private TalvenAvatar? _previewAvatar;
    private TalvenAvatarManager? _avatarManager;
    private AvatarCameraBox? _avatarCameraBox;
    private StorageManager? _storageManager;
    private TalvenUserState? _userState;
    private TalvenBackendUserSettings? _userBackendSettings;
    private AvatarState? _avatarState;
    private PlatformState? _platformState;
    private AvatarConfiguratorState? _configuratorState;
    private AvatarSideMenuButton? _activeSideMenuButton;
    /// <summary>
    /// The number of the newest listing; an answer that carries another number is dropped.
    /// </summary>
    private int _requestCounter;
    private List<BackendFileInfo> _avatarVisuals = new();
    /// <summary>
    /// The settings object whose events are connected to the preview now, kept so that they can be
    /// taken off again.
    /// </summary>
    private AvatarSettings? _avatarSettings;
    private TalvenPopup? _closeNotAllowedPopup;
    private readonly List<AvatarConfiguratorSubMenu> _configuratorSubMenus = new();
    private KeyboardManager? _keyboardManager;
    /// <summary>
    /// True from the first request after sign-in until the list is cleared, so further login state
    /// changes do not start another listing.
    /// </summary>
    private bool _visualsRequestValid;
    private float _dragOffset;
    /// <summary>
    /// Changed before the rest of the work in OpenMenu and CloseMenu, because that work changes
    /// states which can call them again.
    /// </summary>
    private bool _menuIsOpen;

    public static IReadOnlyList<string> RequiredTags => _requiredTags;
    public bool MenuIsOpen => _menuIsOpen;
    public bool Initialized { get; private set; }
    public float AvatarDragAngle => _avatarDragAngle;
    public TalvenAvatar? PreviewAvatar => _previewAvatar;
    public IReadOnlyList<BackendFileInfo> AvatarVisuals => _avatarVisuals;
    public AvatarSideMenuButton? ActiveSideMenuButton => _activeSideMenuButton;
    public TalvenPopup? CloseNotAllowedPopup => _closeNotAllowedPopup;
    public AvatarConfiguratorState? ConfiguratorState => _configuratorState;
    public IReadOnlyList<AvatarConfiguratorSubMenu> SubMenus => _configuratorSubMenus;

    /// <summary>Once, from the composition root: the holders, the controls and the preview.</summary>
    public async Task Init(TalvenAvatarManager? avatarManager, StorageManager? storageManager)
    {
        _storageManager = storageManager;
        _avatarManager = avatarManager;
        // Filled before CloseAllCanvasGroups below, which goes through this list; pages missing
        // from the scene are left out.
        _configuratorSubMenus.Clear();
        foreach (var menu in new[] { _faceMenu, _hairMenu, _clothesMenu, _accesoriesMenu })
            if (menu) _configuratorSubMenus.Add(menu!);
        // Must be awaited before the lines below, which rely on the avatar state it fetches.
        await SetupStates();
        CloseAllCanvasGroups();
        BindControls();
        // A manager published in the avatar state takes precedence over the one passed in, which
        // serves as the fallback.
        _avatarManager = _avatarState!.Manager.Value as TalvenAvatarManager ?? _avatarManager;
        _avatarCameraBox = _avatarManager ? _avatarManager!.CameraBox : null;
        if (_avatarDragHandler)
        {
            _avatarDragHandler!.OnDragStart += OnAvatarDragStart;
            _avatarDragHandler.OnUpdateDrag += OnAvatarDrag;
            _avatarDragHandler.OnDragEnd += OnAvatarDragEnd;
        }
        if (_avatarScroller)
        {
            // Stays hidden until a preview is shown on a platform that is not 2D.
            _avatarScroller!.SceneObject.SetActive(false);
            _avatarScroller.Initialize();
        }
        _keyboardManager = Services?.Get<KeyboardManager>();
        Initialized = true;
    }

    private async Task SetupStates()
    {
        // Published before the first await, so that buttons and pickers can find the state and its
        // handler while the other states are still awaited.
        _configuratorState = new AvatarConfiguratorState { CallbackHandler = this };
        _configuratorState.Publish(true);
        TalvenStateManager.Subscribe(this, OnMenuTypeChanged, _configuratorState.MenuType);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        TalvenStateManager.Subscribe(this, OnFlowStateChanged, _userState.UserFlowState, _userState.UserIntroSubState);
        TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState.UserLoginState);
        _userBackendSettings = await TalvenStateManager.GetSingletonAsync<TalvenBackendUserSettings>(this);
        TalvenStateManager.Subscribe(this, OnUserDisplayNameChanged, _userBackendSettings.UserDisplayName);
        _avatarState = await TalvenStateManager.GetSingletonAsync<AvatarState>(this);
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        // Comes last because the cross depends on the saved name, read from the backend settings
        // fetched above.
        EditCloseButtonStates();
    }

    private void BindControls()
    {
        _saveButton?.OnClick.AddListener(OnSaveButtonPressed);
        _closeButton?.OnClick.AddListener(OnCloseButtonPressed);
        _closeCrossButton?.OnClick.AddListener(OnCloseButtonPressed);
        _faceButton?.GetButton()?.OnClick.AddListener(OnFaceButtonPressed);
        _hairButton?.GetButton()?.OnClick.AddListener(OnHairButtonPressed);
        _clothesButton?.GetButton()?.OnClick.AddListener(OnClothesButtonPressed);
        _accessoriesButton?.GetButton()?.OnClick.AddListener(OnAccessoriesButtonPressed);
        if (_avatarDisplayName)
        {
            _avatarDisplayName!.OnValueChanged.AddListener(OnAvatarInputFieldChanged);
            _avatarDisplayName.OnSelected.AddListener(ONAvatarInputFieldSelected);
        }
    }

    public override void CloseAllCanvasGroups()
    {
        base.CloseAllCanvasGroups();
        foreach (var menu in _configuratorSubMenus)
            CloseCanvasGroup(menu.SubMenuCanvas, true, true).Forget("[Avatars]", "Closing an avatar editor page");
    }

    public void OnFaceButtonPressed() => SetAvatarMenuType(AvatarMenuType.Face);
    public void OnHairButtonPressed() => SetAvatarMenuType(AvatarMenuType.Hair);
    public void OnClothesButtonPressed() => SetAvatarMenuType(AvatarMenuType.Clothes);
    public void OnAccessoriesButtonPressed() => SetAvatarMenuType(AvatarMenuType.Accessory);

    /// <summary>Forced, so choosing the shown sub-menu again refreshes it.</summary>
    public void SetAvatarMenuType(AvatarMenuType type) => _configuratorState?.MenuType.Set(type, true);

    /// <summary>
    /// Tells whether a page may be shown. Opening the menu by itself in the intro has further
    /// conditions, checked in HandleMenuActiveState.
    /// </summary>
    private bool EditorFlowState(TalvenUserState user) =>
        user.UserFlowState.Value == TalvenUserState.FlowState.EditAvatar
        || (user.UserFlowState.Value == TalvenUserState.FlowState.Intro && user.UserIntroSubState.Value == TalvenUserState.IntroSubState.Avatar);

    private void OnMenuTypeChanged()
    {
        // The menu type may change while the user is not editing; no page is opened then.
        if (_userState is not { } user || _configuratorState is null || !EditorFlowState(user)) return;
        (AvatarConfiguratorSubMenu? menu, AvatarSideMenuButton? button) = _configuratorState.MenuType.Value switch
        {
            AvatarMenuType.Face => (_faceMenu, _faceButton),
            AvatarMenuType.Hair => (_hairMenu, _hairButton),
            AvatarMenuType.Clothes => (_clothesMenu, _clothesButton),
            AvatarMenuType.Accessory => (_accesoriesMenu, _accessoriesButton),
            _ => (null, null),
        };
        // A type without a page, or a page missing from the scene, leaves the shown page and the
        // selected button as they are.
        if (!menu) return;
        OpenCanvasGroup(menu!.SubMenuCanvas, false).Forget("[Avatars]", "Opening an avatar editor page", userStarted: true);
        SetActiveMenuButton(button);
    }

    private void SetActiveMenuButton(AvatarSideMenuButton? button)
    {
        // Choosing the shown page again must not deselect and reselect its button. Passing null
        // clears the selection.
        if (_activeSideMenuButton && ReferenceEquals(_activeSideMenuButton, button)) return;
        if (_activeSideMenuButton) _activeSideMenuButton!.Deselect();
        _activeSideMenuButton = button;
        if (button) button!.Select();
    }

    private void OnFlowStateChanged() => HandleMenuActiveState();

    private void HandleMenuActiveState()
    {
        if (_userState is not { } user) return;
        var flow = user.UserFlowState.Value;
        // The intro's avatar page opens the editor only with autolaunch disabled and outside auto
        // test mode. In each other case the menu is closed, which does nothing when it is not
        // open.
        if (flow == TalvenUserState.FlowState.EditAvatar)
            OpenMenu(false);
        else if (flow == TalvenUserState.FlowState.Intro && user.UserIntroSubState.Value == TalvenUserState.IntroSubState.Avatar
                 && user.AutolaunchState.Value == TalvenUserState.EAutolaunchState.Disabled && !user.AutoTestMode.Value)
            OpenMenu(false);
        else
            CloseMenu(true).Forget("[Avatars]", "Closing the avatar editor");
    }

    public override void OpenMenu(bool immediately)
    {
        if (_menuIsOpen) return;
        _menuIsOpen = true;
        base.OpenMenu(immediately);
        // Repeats the check made when the listing arrived, because the settings may have changed
        // since then.
        ValidateSettings();
        ShowPreviewAvatar();
        SetAvatarMenuType(AvatarMenuType.Face);
        SetAvatarName(null);
        // Needed here because SetAvatarName fills the field without an event, so the listener that
        // normally updates the button does not run.
        UpdateSaveButton();
    }

    public override async Task CloseMenu(bool immediately)
    {
        if (!_menuIsOpen) return;
        _menuIsOpen = false;
        if (_activeSideMenuButton) _activeSideMenuButton!.Deselect();
        _activeSideMenuButton = null;
        // The preview goes before the wait below, so it is already gone while the base menu
        // closes.
        HidePreviewAvatar();
        await base.CloseMenu(immediately);
        EventSystem.Current?.SetSelected(null);
        if (_userState is { } user)
        {
            // Setting the flow state leads back through OnFlowStateChanged to CloseMenu, which
            // returns at once because _menuIsOpen is already false. Both values are set in one
            // batch, as that handler listens to both.
            TalvenStateManager.CallbackAsOne(() =>
            {
                user.UserFlowState.Set(TalvenUserState.FlowState.Normal);
                user.UserIntroSubState.Set(TalvenUserState.IntroSubState.None);
            });
        }
        _keyboardManager?.ReleaseFocus();
    }

    // ---- the model list -------------------------------------------------------------------------------

    private void OnLoginStateChanged()
    {
        if (_userState is not { } user) return;
        var state = user.UserLoginState.Value;
        Log.Info("[AvatarConfigurator] AvatarConfig LoginStateChanged " + state);
        // The listing starts as soon as the app settings are there, and later login steps find the
        // flag set and skip it. Falling back to UnpackingAppSettings or lower clears the list and
        // allows a new request at the next sign-in.
        if (state >= TalvenUserState.LoginState.HasAppSettings && !_visualsRequestValid)
        {
            Log.Info("[AvatarConfigurator] AvatarConfig requestbranch");
            Log.Info("[AvatarConfigurator] AvatarConfig Actually requesting");
            _visualsRequestValid = true;
            GetUnfilteredModels();
        }
        else if (state <= TalvenUserState.LoginState.UnpackingAppSettings && _visualsRequestValid)
        {
            Log.Info("[AvatarConfigurator] AvatarConfig Actually clearing");
            // Must run before the flag is cleared, since OnAllContentListed ignores calls while it
            // is false. Passing the current number gets the empty list past the check for outdated
            // answers.
            OnAllContentListed(new List<BackendFileInfo>(), _requestCounter, false);
            _visualsRequestValid = false;
        }
    }

    private void GetUnfilteredModels()
    {
        // Both callbacks keep their own copy of the number, so a late answer to request 1 is
        // recognised after request 2 has started.
        int number = ++_requestCounter;
        // The failure is noted by number and read when the list arrives: if request 3 fails, its
        // empty list comes with number 3, matches _failedRequest and is not taken as a successful
        // listing.
        ListVisuals(list => OnAllContentListed(list, number, true), _ => _failedRequest = number);
    }

    /// <summary>
    /// Request numbers start at 1, so -1 matches none of them.
    /// </summary>
    private int _failedRequest = -1;
    /// <summary>
    /// Whether the current list may be used to check settings; ValidateSettings does nothing while
    /// this is false.
    /// </summary>
    private bool _listingSucceeded;

    /// <summary>The model files the editor offers; the list callback always comes, after a failure with an empty list.</summary>
    protected virtual void ListVisuals(Action<List<BackendFileInfo>> onList, Action<TalvenHttpError> onError)
    {
        if (ContentSpaceManager.ExistingInstance is not { } spaces)
        {
            onList(new List<BackendFileInfo>());
            return;
        }
        // Passes a copy of the tags, so nothing done to that list can change the shared static
        // one.
        spaces.ListAllContentOfType(ContentType.Model, onList, new List<string>(_requiredTags), onError, null, true, false);
    }

    private void OnAllContentListed(List<BackendFileInfo>? list, int number, bool fromListing)
    {
        // Drops answers to a request that a newer one has replaced, and answers that arrive after
        // the list was cleared at sign-out.
        if (number != _requestCounter || !_visualsRequestValid) return;
        _avatarVisuals = list ?? new List<BackendFileInfo>();
        Log.Info("[AvatarConfigurator] Initializing menus with " + _avatarVisuals.Count + " assets");
        foreach (var menu in _configuratorSubMenus)
            if (menu) menu.Initialize(_avatarManager, _avatarVisuals);
        // A listing that failed, or the list cleared at sign-out, is not the workspace's answer: checking the
        // settings against it would clear every chosen model, and the next save would store that.
        _listingSucceeded = fromListing && _failedRequest != number;
        // Settings loaded before the list are checked now, once the pages know which models exist.
        ValidateSettings();
    }

    /// <summary>Puts the settings' model ids into the offered lists; one change event when any id changed.</summary>
    public void ValidateSettings()
    {
        if (!_listingSucceeded) return;
        var settings = _avatarManager ? _avatarManager!.CurrentSettings : CurrentPlayerSettings.ExistingInstance?.AvatarSettings;
        if (settings is null) return;
        // Taken before the pages correct the settings, to be compared afterwards. The comparison
        // is by position and exact text, so the same ids in another order count as a change.
        var before = settings.GetObjectIds();
        foreach (var menu in _configuratorSubMenus)
            if (menu) menu.ValidateSettings(settings);
        if (!before.SequenceEqual(settings.GetObjectIds(), StringComparer.Ordinal))
            CurrentPlayerSettings.ExistingInstance?.AvatarSettings?.TriggerChangeCallback();
    }

    // ---- preview ---------------------------------------------------------------------------------------

    private void ShowPreviewAvatar()
    {
        if (_previewAvatar)
        {
            Log.Warning("AvatarConfigurator: Preview Avatar is already set up.");
            return;
        }
        Log.Info("[AvatarConfigurator] Got AvatarSettings from backendData");
        // A failed spawn leaves no preview, but the menu stays open and the rest of the editor can
        // still be used.
        if (!_avatarManager || !_avatarManager!.TrySpawnAvatarModel(_userBackendSettings?.AvatarSettings.Value, out var avatar, null, null) || !avatar)
        {
            Log.Error("AvatarConfigurator: Could not spawn Preview Avatar model. Aborting.");
            return;
        }
        _previewAvatar = avatar;
        if (_userBackendSettings is { } settings) TalvenStateManager.Subscribe(this, OnAvatarSettingsChanged, settings.AvatarSettings);
        // A missing platform state counts as 2D, here and in HidePreviewAvatar, so that showing
        // and hiding take the same branch.
        bool is2d = _platformState?.Is2dPlatform.Value != false;
        var boxSettings = new CameraBoxSettings
        {
            CameraSize = is2d ? 0.4f : 0.5f,
            HaloSize = new System.Numerics.Vector2(90f, 90f),
            AvatarTexture = AvatarCameraBox.GetTexture(PreviewTextureSize, PreviewTextureSize),
            LocalHolderParent = is2d ? null : _localAvatarHolder,
            ShowHands = false,
            TransparentBackground = true,
            ShowHalo = true,
            LocalScaleFactor = 1f,
        };
        if (_avatarCameraBox) _avatarCameraBox!.OpenAvatarCamera(avatar!, boxSettings);
        if (is2d)
        {
            // Asked of the camera box after it was opened, so the image shows the texture the box
            // really uses; without a box it gets the one made above.
            if (_avatarImage) _avatarImage!.Texture = _avatarCameraBox ? _avatarCameraBox!.GetAvatarTexture() : boxSettings.AvatarTexture;
            _avatarDragAngle = _avatarDragAngle2D;
        }
        else
        {
            if (_avatarScroller) _avatarScroller!.SceneObject.SetActive(true);
            _avatarDragAngle = _avatarDragAngleVr;
        }
        // Applied after the branches, which each reset the angle to their platform's default, so a
        // turn from an earlier opening is not kept.
        if (_avatarCameraBox) _avatarCameraBox!.SetAvatarAngle(_avatarDragAngle);
    }

    private void OnAvatarSettingsChanged()
    {
        Log.Info("[AvatarConfigurator] Conf OnAvatarSettingsChanged");
        var current = _userBackendSettings?.AvatarSettings.Value;
        // The state can report a change while holding the same object; connecting it again would
        // run each handler twice per change.
        if (ReferenceEquals(current, _avatarSettings)) return;
        if (_avatarSettings is not null)
        {
            _avatarSettings.OnSettingsChanged -= OnPreviewSettingsChanged;
            _avatarSettings.OnColorsChanged -= OnPreviewColorsChanged;
        }
        // Stored even when null, so that a later object is seen as new and the old one is not
        // detached a second time.
        _avatarSettings = current;
        if (current is null) return;
        Log.Info("[AvatarConfigurator] Subscribing to avatarSettings");
        current.OnSettingsChanged += OnPreviewSettingsChanged;
        current.OnColorsChanged += OnPreviewColorsChanged;
    }

    private void OnPreviewSettingsChanged(AvatarSettings settings)
    {
        // The handlers stay connected while the menu is closed, when there is no preview to
        // update.
        if (_previewAvatar) _previewAvatar!.SetAvatarSettings(settings);
    }

    private void OnPreviewColorsChanged(AvatarSettings settings)
    {
        // A change of colour alone takes this lighter path instead of applying the whole settings.
        if (_previewAvatar) _previewAvatar!.UpdateColors(settings);
    }

    private void HidePreviewAvatar()
    {
        if (!_previewAvatar)
        {
            Log.Warning("AvatarConfigurator: Preview Avatar does not exist / has already been destroyed.");
            return;
        }
        if (_platformState?.Is2dPlatform.Value != false)
        {
            if (_avatarImage) _avatarImage!.Texture = null;
        }
        else if (_avatarScroller) _avatarScroller!.SceneObject.SetActive(false);
        // With a camera box, closing it ends the preview; without one nothing else holds the
        // avatar, so it is destroyed here.
        if (_avatarCameraBox) _avatarCameraBox!.CloseAvatarCamera();
        else Destroy(_previewAvatar!.SceneObject);
        _previewAvatar = null;
    }

    public void OnAvatarDragStart() => _dragOffset = 0f;

    public void OnAvatarDrag(System.Numerics.Vector2 delta)
    {
        // The delta is the whole distance since the drag began, not the last step, so it replaces
        // the offset instead of adding to it.
        _dragOffset = delta.X;
        if (_avatarCameraBox) _avatarCameraBox!.SetAvatarAngle(_avatarDragAngle - delta.X);
    }

    public void OnAvatarDragEnd()
    {
        // From 210, a drag of 30 ends at 180. A further drag of 200 gives -20, which is wrapped to
        // 340, so the stored angle does not grow with repeated turns.
        _avatarDragAngle = WrapAngle(_avatarDragAngle - _dragOffset);
        _dragOffset = 0f;
    }

    /// <summary>An angle in degrees brought into 0 up to (not including) 360.</summary>
    public static float WrapAngle(float t) => Math.Clamp(t - MathF.Floor(t / 360f) * 360f, 0f, 360f) % 360f;

    // ---- name ------------------------------------------------------------------------------------------

    public bool HasBackendSavedName() => !string.IsNullOrEmpty(_userBackendSettings?.UserDisplayName.Value);

    public void SetAvatarName(string? overrideName)
    {
        // Only null falls back to the saved name; an override of spaces is trimmed to nothing and
        // shows the request for a name.
        string name = (overrideName ?? _userBackendSettings?.UserDisplayName.Value ?? "").Trim();
        _avatarDisplayName?.SetTextWithoutNotify(name.Length == 0 ? PLEASE_ENTER_NAME_TEXT : name);
    }

    private void OnUserDisplayNameChanged()
    {
        // A new saved name replaces whatever the field holds, including text still being typed.
        SetAvatarName(null);
        EditCloseButtonStates();
        UpdateSaveButton();
    }

    private void EditCloseButtonStates()
    {
        // Hidden until a name is saved, since the editor cannot be left before that. The close
        // button stays visible, because pressing it without a name explains what is missing.
        if (_closeCrossButton) _closeCrossButton!.SceneObject.SetActive(HasBackendSavedName());
        if (_closeButton) _closeButton!.SceneObject.SetActive(true);
    }

    public void ONAvatarInputFieldSelected(string text)
    {
        // Empties the field so that the user's typing is not added to the request text.
        if (_avatarDisplayName && _avatarDisplayName!.Text == PLEASE_ENTER_NAME_TEXT) _avatarDisplayName.Text = "";
    }

    public void OnAvatarInputFieldChanged(string text) => UpdateSaveButton();

    private void UpdateSaveButton()
    {
        if (!_saveButton || !_avatarDisplayName) return;
        var text = _avatarDisplayName!.Text;
        _saveButton!.Interactable = text.Length > 0 && text != PLEASE_ENTER_NAME_TEXT;
    }

    public void OnSaveButtonPressed()
    {
        string name = _avatarDisplayName ? _avatarDisplayName!.Text : "";
        // Sent as typed: the stored name is what the user entered.
        if (!string.IsNullOrWhiteSpace(name) && name != PLEASE_ENTER_NAME_TEXT && name != _userBackendSettings?.UserDisplayName.Value)
            _userBackendSettings?.CallbackHandler?.UserSetDisplayName(name);
        // The manager saves the settings when there is one; otherwise the player settings are
        // saved directly.
        if (_avatarManager) _avatarManager!.SaveCurrentSettings();
        else CurrentPlayerSettings.ExistingInstance?.SaveAvatarSettings();
        // Has to come before CloseMenu, which sets the user flow to Normal; after that this test
        // would fail and the intro would not be ended.
        if (_userState is { } user && user.UserFlowState.Value == TalvenUserState.FlowState.Intro) user.CallbackHandler?.UserEndIntro();
        CloseMenu(true).Forget("[Avatars]", "Closing the avatar editor", userStarted: true);
    }

    public void OnCloseButtonPressed()
    {
        // With a saved name, closing discards unsaved changes. Without one the menu stays open and
        // the popup asks for a name.
        if (HasBackendSavedName())
        {
            if (_avatarManager) _avatarManager!.RevertCurrentSettings();
            else CurrentPlayerSettings.ExistingInstance?.RevertAvatarSettingsToLastSaved();
            CloseMenu(true).Forget("[Avatars]", "Closing the avatar editor", userStarted: true);
            return;
        }
        // Closes the popup of an earlier press first, so repeated presses do not stack several.
        if (_closeNotAllowedPopup) _closeNotAllowedPopup!.ClosePopup();
        _closeNotAllowedPopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Name required",
            Message = "Set a name and press the save button",
            MessageType = PopupManager.MessageType.warning,
            Buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) },
        });
    }

    // ---- thumbnails ------------------------------------------------------------------------------------

    public virtual async Task<(byte[]? Bytes, TalvenHttpError? Error)> GetThumbnail(string fileInfoId)
    {
        // A button knows only the id, so the latest file record is fetched first and passed to the
        // other overload.
        var (info, error) = await GetBackendFileInfo(fileInfoId);
        if (info is null || error is not null)
        {
            Log.Error("[AvatarConfigurator] Could not get BackendFileInfo. " + (error?.ErrorText ?? ""));
            // The error can be null here when simply no record came back, so a caller must check
            // the bytes as well as the error.
            return (null, error);
        }
        return await GetThumbnail(info);
    }

    public async Task<(byte[]? Bytes, TalvenHttpError? Error)> GetThumbnail(BackendFileInfo fileInfo)
    {
        if (_storageManager is null) return (null, null);
        var (bytes, error) = await _storageManager.GetBackend().GetThumbnailAsync(fileInfo);
        // An empty picture counts as a failure too, so bytes returned without an error are never
        // empty.
        if (error is not null || bytes is not { Length: > 0 })
        {
            Log.Error("[AvatarConfigurator] Could not get thumbnail for avatar characteristic.");
            return (null, error);
        }
        return (bytes, null);
    }

    public async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> GetBackendFileInfo(string infoId)
    {
        // Without a storage manager both parts are null: nothing was found, but no request failed.
        if (_storageManager is null) return (null, null);
        return await _storageManager.GetBackend().GetLatestInfo(infoId, OperationPriority.Medium);
    }

    protected override void OnDestroy()
    {
        _keyboardManager?.ReleaseFocus();
        TalvenStateManager.ClearAllSubscriptions(this);
        // The settings object can outlive this editor; left connected, it would go on calling a
        // destroyed component.
        if (_avatarSettings is not null)
        {
            _avatarSettings.OnSettingsChanged -= OnPreviewSettingsChanged;
            _avatarSettings.OnColorsChanged -= OnPreviewColorsChanged;
        }
        // Another editor may have published its own state since then, so the state is withdrawn
        // only while it is still this one.
        if (_configuratorState is not null && ReferenceEquals(TalvenStateManager.GetSingleton<AvatarConfiguratorState>(true), _configuratorState))
            _configuratorState.UnPublish();
    }
}
