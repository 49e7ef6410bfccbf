/*
 * Runs the library window around one switch, CheckActivation, which weighs visibility, settings
 * and connection and then calls Activate or Deactivate. Activate restores the saved view and
 * builds a ContentProvider whose card clicks and file checks come back to OnCardClicked and
 * ValidateFile; Deactivate saves the view and disposes the provider. OpenBrowser stores the
 * caller's callbacks before it shows the window, and HideWindow reports the closing. Toggles, sort
 * changes and updated entries end in RefreshView, which lays the cards out again and saves. These
 * paths share the current type and the shared-workspace flag, which only LoadView and RefreshView
 * set.
 */
using System.Numerics;
using Talven.ContentSystem;
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Common;

/// <summary>
/// The in-space window of the workspace's content library: cards of one content type with type toggles, search
/// and sort. A card spawns its file through the spawn gate, or hands it to the caller that opened the window to pick.
/// </summary>
public partial class ContentThumbnailBrowser : Component, IUsesServices, IContentLibrary
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public sealed record ContentTogglePair(Toggle? Toggle, ContentType ContentType);

    public const string MaxOneProcedure = "Max one procedure in a space";

    /// <summary>
    /// Each browser copies this list into its own _excludedContentTags, which it passes to the
    /// provider.
    /// </summary>
    public static readonly IReadOnlyList<string> ExcludedContentTags = new[] { TagDefinitions.DoNotShow, TagDefinitions.AvatarEquipment, TagDefinitions.AvatarVisual };

    [SerializeField] internal SceneObject? _cardTemplate;
    [SerializeField] internal Sprite? _fallbackThumbnail;
    [SerializeField] internal Sprite? _procedureFallbackThumbnail;
    [SerializeField] internal Canvas? _canvas;
    // The panel and its size in the space: on a screen the panel keeps that size, centred.
    [SerializeField] internal RectTransform? _windowPanel;
    [SerializeField] internal Vector2 _windowSize;
    [SerializeField] internal float _worldScale = 1f;
    [SerializeField] internal GenericBrowserFrame? _browserFrame;
    [SerializeField] internal InputField? _searchField;
    [SerializeField] internal Button? _searchButton;
    [SerializeField] internal Button? _clearSearchButton;
    [SerializeField] internal ThumbnailSortDropdown? _sortDropdown;
    [SerializeField] internal Label? _contentTypeText;
    [SerializeField] internal Button? _closeWindowButton;
    [SerializeField] internal Button? _closeWindowBackgroundBtn;
    [SerializeField] internal ToggleGroup? _contentTypeToggleGroup;
    [SerializeField] internal Toggle? _changeModelToggle, _changeImageToggle, _changePDFToggle, _changeVideoToggle, _changeProcedureToggle;
    [SerializeField] internal Sprite? _sortIconTitle, _sortIconLastModified, _sortIconFileSize;

    private ContentProvider? _contentProvider;
    private ContentType _contentBrowserType = ContentType.Undefined;
    private bool _includeSharedWorkSpace;
    private TalvenBackendUserSettings? _userBackendState;
    private TalvenUserState? _userState;
    private ProcedureActiveState? _procedureActiveState;
    private BrowserFrameState? _browserFrameState;
    /// <summary>
    /// Marks the wiring done once in the component's life: the search listeners and the frame's
    /// Init. RefreshView does nothing until it is set.
    /// </summary>
    private bool _initialized;
    /// <summary>
    /// True between Activate and Deactivate. Both test it first and change it before any other
    /// step, so a repeated or nested call returns at once.
    /// </summary>
    private bool _enabled;
    private bool _procedureContent;
    /// <summary>
    /// When set, a click on a card hands the file to this callback and spawns nothing. OpenBrowser
    /// overwrites it each time, so passing null brings back spawning.
    /// </summary>
    private Action<BackendFileInfo>? _spawnCallback;
    private Action? _closedCallback;
    private readonly List<ContentTogglePair> _toggles = new();
    private readonly List<string> _excludedContentTags = new(ExcludedContentTags);
    /// <summary>
    /// Set once Awake has begun to add listeners; OnDestroy reads it to know whether there are any
    /// to remove.
    /// </summary>
    private bool _created;

    public ContentType ContentBrowserType => _contentBrowserType;
    public bool IncludeSharedWorkSpace => _includeSharedWorkSpace;
    public bool IsActivated => _enabled;
    public ContentProvider? Provider => _contentProvider;
    public IReadOnlyList<ContentTogglePair> Toggles => _toggles;
    public TalvenPopup? LastErrorPopup { get; private set; }

    protected override void Awake() => CreateAsync().Forget("[Content]", "Setting up the content library");

    private async Task CreateAsync()
    {
        // The code up to the first await runs inside Awake, so the toggle list is filled before
        // the states arrive.
        _created = true;
        _toggles.Clear();
        _toggles.Add(new ContentTogglePair(_changeModelToggle, ContentType.Model));
        _toggles.Add(new ContentTogglePair(_changeImageToggle, ContentType.Image));
        _toggles.Add(new ContentTogglePair(_changePDFToggle, ContentType.Document));
        _toggles.Add(new ContentTogglePair(_changeVideoToggle, ContentType.Video));
        _toggles.Add(new ContentTogglePair(_changeProcedureToggle, ContentType.Procedure));
        foreach (var pair in _toggles)
            pair.Toggle?.OnValueChanged.AddListener(on => OnModeChanged(pair, on));
        _closeWindowButton?.OnClick.AddListener(HideWindow);
        _closeWindowBackgroundBtn?.OnClick.AddListener(HideWindow);
        _searchButton?.OnClick.AddListener(ClickSearch);
        _userBackendState = await TalvenStateManager.GetSingletonAsync<TalvenBackendUserSettings>(this);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _procedureActiveState = await TalvenStateManager.GetSingletonAsync<ProcedureActiveState>(this);
        // The component may have been destroyed during the awaits. OnDestroy has then already
        // cleared the subscriptions, and one added now would stay behind.
        if (IsDestroyed) return;
        TalvenStateManager.Subscribe(this, CheckActivation, _userState.ConnectionState);
    }

    protected override void OnEnable() => CheckActivation();

    protected override void OnDisable() => CheckActivation();

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (!_created) return;
        _closeWindowButton?.OnClick.RemoveListener(HideWindow);
        _closeWindowBackgroundBtn?.OnClick.RemoveListener(HideWindow);
        _searchButton?.OnClick.RemoveListener(ClickSearch);
        // These three listeners come from Activate, not from CreateAsync, so they exist only if
        // the window was activated at least once.
        if (_initialized)
        {
            _searchField?.OnValueChanged.RemoveListener(OnSearchValueChanged);
            _searchField?.OnSubmit.RemoveListener(OnKeyboardSubmit);
            _clearSearchButton?.OnClick.RemoveListener(OnClearSearch);
        }
        _initialized = false;
    }

    // ---- opening and closing ----

    public void OpenBrowser(ContentType contentType, bool procedureContent, Action<BackendFileInfo>? spawnCallback, bool includeSharedWorkSpace,
        Action? closedCallback)
    {
        _procedureContent = procedureContent;
        _spawnCallback = spawnCallback;
        _closedCallback = closedCallback;
        if (_canvas is not null) _canvas.SortingOrder = procedureContent ? 5 : 0;
        // The builder is a screen of its own: its library lies on that screen above it, not in the space behind its windows.
        ShowOnScreen(procedureContent);
        SceneObject.SetActive(true);
        // Needed for a window that was already active, where SetActive changes nothing. If the
        // window has just been activated, the _enabled test makes this call harmless.
        CheckActivation();
        // Without procedure content the type and sharing passed in are not applied: the view that
        // LoadView restored decides.
        if (!procedureContent) return;
        var pair = _toggles.FirstOrDefault(p => p.ContentType == contentType);
        if (pair?.Toggle is { } toggle && !toggle.IsOn) toggle.IsOn = true;
        // Called even if the toggle was just switched, because a toggle that was already on is
        // left alone above, and the sharing flag has to be applied as well.
        RefreshView(contentType, includeSharedWorkSpace);
    }

    public void HideWindow() => HideWindow(true);

    private void ShowOnScreen(bool onScreen)
    {
        if (_canvas is null || _canvas.Transform is not RectTransform root) return;
        // The bracket is true for any screen mode, so equal values mean the canvas already has the
        // wanted form. Closing a window that stands in the space gives false == false and returns
        // without touching its layout.
        if (onScreen == (_canvas.RenderMode != RenderMode.WorldSpace)) return;
        if (onScreen)
        {
            _canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            _windowPanel?.SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, _windowSize);
            return;
        }
        _canvas.RenderMode = RenderMode.WorldSpace;
        // In the space the canvas root carries the size and scale and the panel stretches to fill
        // it; on the screen the panel itself carries the size.
        root.SizeDelta = _windowSize;
        root.LocalScale = new Vector3(_worldScale);
        _windowPanel?.Stretch();
    }

    /// <summary>
    /// With notify false the closed callback is left out, as when a picked file goes to the spawn
    /// callback instead. A window that hides itself for lack of a connection does not pass through
    /// here, so the callback is not called then either.
    /// </summary>
    public void HideWindow(bool notify)
    {
        _searchField?.DeactivateInputField();
        SceneObject.SetActive(false);
        // Back in the space's form at once: the wrist menu places the window by its size before it opens it again.
        ShowOnScreen(false);
        if (notify) _closedCallback?.Invoke();
    }

    /// <summary>
    /// Without a popup manager this returns null and also resets LastErrorPopup to null.
    /// </summary>
    public TalvenPopup? ShowErrorPopup(string errorText, Action? closeAction) =>
        LastErrorPopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Error", Message = errorText, MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton> { new("Ok", closeAction, StylableButton.ColorTheme.Standard) },
        });

    // ---- activation ----

    private void CheckActivation()
    {
        // CreateAsync may still be waiting for these states, so they are looked up here too, and
        // what is found is kept.
        _userBackendState ??= TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true);
        _userState ??= TalvenStateManager.GetSingleton<TalvenUserState>(true);
        // The comparison is strict: 15 still counts as not connected, 16 as connected. A missing
        // user state counts as not connected too, but the last step of this method then does not
        // hide the window.
        bool connected = _userState is not null && (int)_userState.ConnectionState.Value > 15;
        if (SceneObject.ActiveInHierarchy && IsActiveAndEnabled && _userBackendState is not null && connected) Activate();
        else Deactivate();
        // Without a connection the window cannot be used: it hides itself.
        if (!connected && _userState is not null && SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    private void Activate()
    {
        if (_enabled) return;
        _enabled = true;
        if (!_initialized)
        {
            _initialized = true;
            _searchField?.OnValueChanged.AddListener(OnSearchValueChanged);
            _searchField?.OnSubmit.AddListener(OnKeyboardSubmit);
            _clearSearchButton?.OnClick.AddListener(OnClearSearch);
            _browserFrame?.Init();
            _browserFrameState = _browserFrame?.State;
        }
        if (_browserFrameState is not null) _sortDropdown?.Setup(_browserFrameState);
        // Must come before the provider and the subscriptions below: SetMode needs the restored
        // type, and restoring sort and search must not set off a refresh or a save halfway
        // through.
        LoadView();
        // Set without notice, so OnSearchValueChanged does not run and the buttons have to be
        // updated by the next call.
        _searchField?.SetTextWithoutNotify(_browserFrameState?.SearchString.Value ?? "");
        UpdateSearchButtons();
        _contentProvider = new ContentProvider(ContentSpaceManager.ExistingInstance, _cardTemplate, OnCardClicked, ValidateFile, null,
            _excludedContentTags, _fallbackThumbnail, _procedureFallbackThumbnail);
        _contentProvider.SetMode(_contentBrowserType, true);
        _contentProvider.OnEntriesUpdated += RefreshCurrent;
        // Deactivate clears all subscriptions of this component, including the one from
        // CreateAsync, so the connection has to be subscribed to again on each activation.
        if (_userState is not null) TalvenStateManager.Subscribe(this, CheckActivation, _userState.ConnectionState);
        if (_browserFrameState is not null)
        {
            TalvenStateManager.Subscribe(this, RefreshCurrent, _browserFrameState.SortMode, _browserFrameState.SortSmallestFirst);
            TalvenStateManager.Subscribe(this, SaveView, _browserFrameState.SearchString);
        }
        _sortDropdown?.ChangeSortLayout(new List<ThumbnailSortDropdown.SortModeDescription>
        {
            new("Title", ThumbnailSortMode.Title, true, _sortIconTitle),
            new("Last modified", ThumbnailSortMode.LastModified, false, _sortIconLastModified),
            new("File size", ThumbnailSortMode.Size, false, _sortIconFileSize),
        });
    }

    private void Deactivate()
    {
        if (!_enabled) return;
        _enabled = false;
        // Saved first, while the frame has not yet been cleaned up and its state still holds the
        // view.
        SaveView();
        if (_contentProvider is not null)
        {
            _contentProvider.OnEntriesUpdated -= RefreshCurrent;
            _contentProvider.Dispose();
            _contentProvider = null;
        }
        _sortDropdown?.Cleanup();
        TalvenStateManager.ClearAllSubscriptions(this);
        _browserFrame?.Cleanup();
        // Switches off the object's own flag as well, so a window that went away because its
        // parent was hidden does not come back with the parent.
        if (!IsDestroyed) SceneObject.SetActive(false);
    }

    // ---- the saved view ----

    private void LoadView()
    {
        var setting = _userBackendState?.ContentBrowserSettings.Value ?? new ContentBrowserSetting();
        _browserFrameState?.CallbackHandler?.SetState(setting);
        _contentBrowserType = (ContentType)setting.ContentTypeAsInt;
        _includeSharedWorkSpace = true;
        // Set without notice, or the toggles would call OnModeChanged and cause a refresh and a
        // save in the middle of loading.
        foreach (var pair in _toggles) pair.Toggle?.SetIsOnWithoutNotify(pair.ContentType == _contentBrowserType);
        // Once a type is known, one toggle of the group must stay on. With Undefined no toggle was
        // switched on, so the group keeps its setting.
        if (_contentTypeToggleGroup is not null && _contentBrowserType != ContentType.Undefined) _contentTypeToggleGroup.AllowSwitchOff = false;
    }

    private void SaveView()
    {
        if (_browserFrameState?.CallbackHandler is not { } frame || _userBackendState?.CallbackHandler is not { } settings) return;
        var setting = new ContentBrowserSetting();
        frame.GetState(setting);
        // Written after GetState has filled in the frame's part, so the stored type is the
        // window's own.
        setting.ContentTypeAsInt = (int)_contentBrowserType;
        settings.UserSetContentBrowserSettings(setting);
    }

    // ---- mode and refresh ----

    private void OnModeChanged(ContentTogglePair pair, bool on)
    {
        if (!IsActiveAndEnabled) return;
        // Changing from Model to Image can raise two events. The one for the toggle going off
        // refreshes whatever type is held at that moment, and the one for the toggle going on sets
        // Image, so either order ends on Image.
        RefreshView(on ? pair.ContentType : _contentBrowserType, _includeSharedWorkSpace);
        _ = new CustomAnalyticsEvent("ContentBrowser", new Dictionary<string, object?>
        {
            ["Action"] = "SelectCategory", ["Category"] = pair.ContentType.ToString(), ["Value"] = on,
        });
    }

    private void RefreshCurrent() => RefreshView(_contentBrowserType, _includeSharedWorkSpace);

    public void RefreshView(ContentType type, bool includeSharedWorkSpace)
    {
        if (!_initialized) return;
        // With procedure content only the toggle of the requested type is shown, which leaves the
        // user no toggle for another type.
        foreach (var pair in _toggles)
            pair.Toggle?.SceneObject.SetActive(!_procedureContent || pair.ContentType == type);
        // RefreshCurrent passes the two stored values, so a refresh caused by OnEntriesUpdated
        // skips this block and does not set the provider's mode again.
        if (type != _contentBrowserType || includeSharedWorkSpace != _includeSharedWorkSpace)
        {
            _contentBrowserType = type;
            _includeSharedWorkSpace = includeSharedWorkSpace;
            _contentProvider?.SetMode(type, includeSharedWorkSpace);
        }
        Log.Info("[ContentThumbnailBrowser] Refreshing " + type);
        // If the frame does not begin a layout, no cards are laid out and the view is not saved
        // here, though the new type and sharing have already been taken over.
        if (_browserFrame is null || !_browserFrame.BeginLayout()) return;
        switch (type)
        {
            case ContentType.Image or ContentType.Video or ContentType.Model or ContentType.Document or ContentType.Procedure:
                _browserFrame.AddProvider(_contentProvider);
                if (_contentTypeText is not null) _contentTypeText.Text = type.ToString();
                break;
            // With no type chosen the layout is closed without a provider and the heading is
            // blank.
            case 0 or ContentType.Undefined:
                if (_contentTypeText is not null) _contentTypeText.Text = "";
                break;
            default:
                Log.Error("[ContentThumbnailBrowser] Unhandled browser mode " + type);
                break;
        }
        _browserFrame.EndLayout();
        SaveView();
    }

    // ---- search ----

    public void ClickSearch() => _searchField?.ActivateInputField();

    public void OnKeyboardSubmit(string text)
    {
        // Only the field is written here; the frame state's search string is set in
        // OnSearchValueChanged.
        if (_searchField is not null) _searchField.Text = text;
    }

    public void OnInputUpdated(string text) => OnKeyboardSubmit(text);

    private void OnSearchValueChanged(string text)
    {
        Log.Info("[ContentThumbnailBrowser] OnSearchValueChange arg " + SceneObject.InstanceId + " a " + text + " val" + _searchField?.Text);
        UpdateSearchButtons();
        // SaveView is subscribed to this string, so a changed search reaches the user's settings
        // without a further call.
        _browserFrameState?.CallbackHandler?.SetSearchString(_searchField?.Text ?? "");
    }

    private void OnClearSearch()
    {
        if (_searchField is null) return;
        _searchField.Text = "";
        // The virtual keyboard lets go of the field.
        _searchField.DeactivateInputField();
    }

    private void UpdateSearchButtons()
    {
        // A missing field counts as empty. The two buttons take turns: the search button shows for
        // an empty field, the clear button as soon as there is text.
        bool empty = string.IsNullOrEmpty(_searchField?.Text);
        _clearSearchButton?.SceneObject.SetActive(!empty);
        _searchButton?.SceneObject.SetActive(empty);
    }

    // ---- cards ----

    private IContentSpawnGate? Gate => ContentSpawnGate.Current(Services);

    private bool ValidateFile(BackendFileInfo file, out string? errorText)
    {
        // Tested before the gate, so the procedure limit gives its own message even where there is
        // no gate. Without a gate, a file that gets past this test is valid.
        if (_contentBrowserType == ContentType.Procedure && _procedureActiveState?.AnyProceduresInSpace.Value == true)
        {
            errorText = MaxOneProcedure;
            return false;
        }
        if (Gate is { } gate) return gate.ValidateContentSpawn(file, out errorText);
        errorText = null;
        return true;
    }

    private void OnCardClicked(BackendFileInfo file)
    {
        if (_spawnCallback is { } pick)
        {
            // Hidden before the callback runs, so a callback that opens the window again does not
            // see it closed afterwards. This path does not ask the gate.
            HideWindow(false);
            pick(file);
            return;
        }
        // Stays null when there is no gate, because the calls that would set it are then skipped.
        string? error = null;
        // The spawn is tried only if validation passes, and the window closes only if the spawn
        // starts. After a refusal it stays open, with a popup if the gate gave a text.
        if (Gate is { } gate && gate.ValidateContentSpawn(file, out error) && gate.StartContentSpawn(file, Transform, out error)) HideWindow(true);
        if (!string.IsNullOrEmpty(error)) ShowErrorPopup(error, null);
        double mb = MemoryUtil.ConvertBytesToMegabytes(file.MetaData.MemoryUsage);
        _ = new CustomAnalyticsEvent("ContentBrowser", new Dictionary<string, object?>
        {
            ["Action"] = "SpawnContent", ["Category"] = _contentBrowserType.ToString(), ["Id"] = file.id, ["OriginalFilename"] = file.originalFileName,
            ["Memory"] = MemoryUtil.AsDictionary(), ["ContentMemoryMb"] = mb,
        });
        _ = new CustomAnalyticsEvent("ContentSpawned", new Dictionary<string, object?>
        {
            ["ContentType"] = _contentBrowserType.ToString(), ["FileExtension"] = file.fileExtension, ["Memory"] = MemoryUtil.AsDictionary(), ["ContentMemoryMb"] = mb,
        });
    }
}
