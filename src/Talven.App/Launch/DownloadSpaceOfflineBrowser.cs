/*
 * Lets the user choose training spaces and stores them for offline use. ActivateMenu empties the
 * offline store and builds a new list provider; a click on a space adds a progress card to
 * _downloads and starts storing, with the card receiving the callbacks. Update looks through the
 * cards each frame and enables the offline button once a space is chosen and no card is
 * unfinished. GoOffline keeps what was stored, while CloseMenuReturnNormalFlow deletes it. A flow
 * state other than PrepareOfflineMode hides the menu through DeActivate, after which ActivateMenu
 * can open it again.
 */
using System.Collections;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Common.Multiplayer;
using Talven.UI.Tooltips;
using Talven.XRCore;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

/// <summary>The menu in which the user picks the training spaces to store before going offline.</summary>
public class DownloadSpaceOfflineBrowser : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string NoContentMessage = "No spaces are marked as training spaces.\nTraining spaces can be set in the TalvenXR Manager.";
    public const string SelectTooltip = "Select training spaces to download";
    public const string WaitingTooltip = "Waiting for download to finish";
    public const string ReadyTooltip = "Enter offline mode";

    /// <summary>
    /// The iPhone variants here and below are optional; ActivateMenu falls back to the general one
    /// when a variant is not set.
    /// </summary>
    [SerializeField] internal SceneObject? _spaceEntry, _spaceEntryIphone;
    [SerializeField] internal DownloadSpaceProgressHolder? _progressHolder, _progressHolderIphone;
    [SerializeField] internal Button? _searchButton, _clearSearchButton, _closeBtn, _closeWindowBackgroundBtn, _goOfflineButton;
    [SerializeField] internal InputField? _searchField;
    [SerializeField] internal ThumbnailSortDropdown? _sortDropdown;
    [SerializeField] internal GenericBrowserFrame? _browserFrame;
    [SerializeField] internal SceneObject? _selectSpacesMsg;
    [SerializeField] internal TalvenTooltipTrigger? _goOfflineButtonTooltip;
    [SerializeField] internal Transform? _sideBarList;
    [SerializeField] internal Sprite? _sortIconTitle, _sortIconLastModified, _sortIconFileSize;
    [SerializeField] internal Sprite? _scannedSpaceDefaultThumbnail, _quickArDefaultThumbnail;

    private ExistingSpaceProvider? _downloadSpaceProvider;
    private TalvenUserState? _userState;
    private SpaceListState? _spaceListState;
    private BrowserFrameState? _browserFrameState;
    private PlatformState? _platformState;
    /// <summary>
    /// Cards by space id, one for each chosen space; the key check is what keeps a second click
    /// from starting a second download.
    /// </summary>
    private readonly Dictionary<string, DownloadSpaceProgressHolder> _downloads = new();
    /// <summary>
    /// True after the first opening with a connection; it keeps the search listeners from being
    /// added twice, and RefreshView does nothing until it is set.
    /// </summary>
    private bool _initialized;
    private SceneObject? _chosenSpaceEntry;
    private DownloadSpaceProgressHolder? _chosenProgressHolder;
    /// <summary>
    /// The conditions last shown. _conditionsShown makes the first call of SetConditions write them
    /// even when both are false and so equal to the defaults.
    /// </summary>
    private bool _spacesSelected, _waitingOnDownload, _conditionsShown;

    /// <summary>The storage the spaces go into; by default the content system's.</summary>
    public StorageManager? Storage { get; set; }

    public IReadOnlyDictionary<string, DownloadSpaceProgressHolder> Downloads => _downloads;
    public ExistingSpaceProvider? Provider => _downloadSpaceProvider;
    public bool Initialized => _initialized;
    /// <summary>Set once the start-up waited for its holders and hid the menu.</summary>
    public bool Started { get; private set; }

    /// <summary>
    /// Looked up on first use and kept. It can still be null when no service supplies it, and then
    /// the store calls are skipped.
    /// </summary>
    private StorageManager? Store => Storage ??= Services?.Get<ContentSpaceManager>()?.StorageManager;

    protected override void Start() => StartAsync().Forget("[Offline]", "Starting the offline list");

    private async Task StartAsync()
    {
        _closeBtn?.OnClick.AddListener(CloseMenuReturnNormalFlow);
        _closeWindowBackgroundBtn?.OnClick.AddListener(CloseMenuReturnNormalFlow);
        _searchButton?.OnClick.AddListener(ClickSearchButton);
        _goOfflineButton?.OnClick.AddListener(GoOffline);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _spaceListState = await TalvenStateManager.GetSingletonAsync<SpaceListState>(this);
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        // The component may be destroyed during the waits above; it must not subscribe after that.
        if (IsDestroyed) return;
        Started = true;
        // Called at once too: outside the offline preparation this hides the menu before its first opening.
        TalvenStateManager.Subscribe(this, OnFlowStateChanged, _userState.UserFlowState);
    }

    public void OnFlowStateChanged()
    {
        if (_userState?.UserFlowState.Value != FlowState.PrepareOfflineMode) DeActivate();
    }

    /// <summary>
    /// Runs at each opening: requests a fresh space list, replaces the provider and clears earlier
    /// offline data. The one-time setup inside waits for a connection, so an opening without one
    /// leaves it to a later opening.
    /// </summary>
    public void ActivateMenu()
    {
        SceneObject.SetActive(true);
        // The menu can be opened before StartAsync has finished waiting, so missing holders are
        // fetched here directly.
        _userState ??= TalvenStateManager.GetSingleton<TalvenUserState>(true);
        _spaceListState ??= TalvenStateManager.GetSingleton<SpaceListState>(true);
        _platformState ??= TalvenStateManager.GetSingleton<PlatformState>(true);
        if (_spaceListState is null) return;
        _spaceListState.CallbackHandler?.UserRequestReloadOfSpaceList();
        // Relies on the order of the NetworkState values: Connected and each later state qualify.
        if (!_initialized && _userState is not null && (int)_userState.ConnectionState.Value >= (int)NetworkState.Connected)
        {
            _initialized = true;
            _searchField?.OnValueChanged.AddListener(OnSearchValueChanged);
            _searchField?.OnSubmit.AddListener(OnKeyboardSubmit);
            _clearSearchButton?.OnClick.AddListener(ClearSearch);
            if (_browserFrame is not null)
            {
                _browserFrame.Init();
                _browserFrameState = _browserFrame.State;
                _browserFrame.NoContentMessage = NoContentMessage;
            }
        }
        if (_browserFrameState is not null) _sortDropdown?.Setup(_browserFrameState);
        // Restores the frame's last search text without raising a change event; the buttons are
        // therefore updated by hand.
        _searchField?.SetTextWithoutNotify(_browserFrameState?.SearchString.Value ?? "");
        UpdateSearchButtons();

        bool iphone = _platformState?.IsIphone.Value == true;
        _chosenSpaceEntry = iphone && _spaceEntryIphone is not null ? _spaceEntryIphone : _spaceEntry;
        _chosenProgressHolder = iphone && _progressHolderIphone is not null ? _progressHolderIphone : _progressHolder;

        // The old provider must go first, or its updates would keep calling RefreshView beside the
        // new one's.
        DisposeProvider();
        _downloadSpaceProvider = new ExistingSpaceProvider(null, _chosenSpaceEntry, _spaceListState, DownloadSpaceClicked,
            new List<string> { TagDefinitions.WorkspaceTraining }, new List<string>(TagDefinitions.TemplateLikeSpaces), SpaceThumbnailModifier, true);
        _downloadSpaceProvider.OnEntriesUpdated += RefreshView;
        if (_browserFrameState is not null) TalvenStateManager.Subscribe(this, RefreshView, _browserFrameState.SortMode, _browserFrameState.SortSmallestFirst);
        _sortDropdown?.ChangeSortLayout(new List<ThumbnailSortDropdown.SortModeDescription>
        {
            new("Space name", ThumbnailSortMode.Title, true, _sortIconTitle),
            new("Last modified", ThumbnailSortMode.LastModified, false, _sortIconLastModified),
            new("File size", ThumbnailSortMode.Size, false, _sortIconFileSize),
        });
        // Called directly because the text was set above without an event; this passes the search
        // to the frame and updates the buttons.
        OnSearchValueChanged(_searchField?.Text ?? "");
        StartRoutine(RefreshAfterPhysics());
        PrepareOfflineDownload();
        DownloadOfflineTips();
    }

    /// <summary>
    /// Puts this refresh off to the next fixed update, by which time ActivateMenu has finished
    /// setting up sorting and search.
    /// </summary>
    private IEnumerator RefreshAfterPhysics()
    {
        yield return WaitForFixedUpdate.Instance;
        RefreshView();
    }

    /// <summary>
    /// Can be called at any time: it does nothing before the setup or while there is no provider,
    /// so late events after a close are harmless.
    /// </summary>
    public void RefreshView()
    {
        if (!_initialized || _browserFrame is null || _downloadSpaceProvider is null) return;
        // When the frame declines to begin a layout, EndLayout must not be called either.
        if (!_browserFrame.BeginLayout()) return;
        _browserFrame.AddProvider(_downloadSpaceProvider);
        _browserFrame.EndLayout();
    }

    /// <summary>
    /// Clears the stored data and the download list together, so choices from an earlier visit are
    /// not carried into this one.
    /// </summary>
    public void PrepareOfflineDownload()
    {
        Store?.DeleteOfflineCache();
        Store?.ClearDownloadListOffline();
    }

    public void DownloadOfflineTips() => Store?.DownloadOfflineTips(null, null, null).Forget("[Offline]", "Keeping the tips for offline use");

    // ---- search ----

    public void UpdateSearchButtons()
    {
        bool empty = string.IsNullOrEmpty(_searchField?.Text);
        _clearSearchButton?.SceneObject.SetActive(!empty);
        _searchButton?.SceneObject.SetActive(empty);
    }

    /// <summary>
    /// Ignores its argument and reads the field, so the buttons and the frame follow the same text.
    /// </summary>
    public void OnSearchValueChanged(string _)
    {
        UpdateSearchButtons();
        _browserFrameState?.CallbackHandler?.SetSearchString(_searchField?.Text ?? "");
    }

    public void OnKeyboardSubmit(string text) => SetSearchText(text);

    public void OnInputUpdated(string text) => SetSearchText(text);

    private void SetSearchText(string text)
    {
        // Assigning Text raises the change event, unlike SetTextWithoutNotify, so the search
        // itself runs through OnSearchValueChanged.
        if (_searchField is not null) _searchField.Text = text;
    }

    public void ClickSearchButton() => _searchField?.ActivateInputField();

    public void ClearSearch()
    {
        if (_searchField is null) return;
        _searchField.Text = "";
        // The in-world keyboard lets go of the field.
        if (Services?.Get<KeyboardManager>() is not null) _searchField.DeactivateInputField();
    }

    /// <summary>
    /// Replaces the picture of spaces with physical tags by a default one; AR tags take precedence
    /// over the scanned-space picture. Clearing file leaves the caller no file to take a thumbnail
    /// from. Other spaces keep both values.
    /// </summary>
    public void SpaceThumbnailModifier(ref Sprite? placeholderThumbnail, ref BackendFileInfo? file)
    {
        var tags = file?.tags;
        if (tags is null || !tags.Any(TagDefinitions.ContainsPhysicalTags.Contains)) return;
        placeholderThumbnail = tags.Any(TagDefinitions.ContainsARTags.Contains) ? _quickArDefaultThumbnail : _scannedSpaceDefaultThumbnail;
        file = null;
    }

    // ---- downloads ----

    public void DownloadSpaceClicked(ExistingSpaceDataEntry entry, Sprite? thumbnail)
    {
        // A space without an id cannot be tracked, and one that already has a card is ignored
        // until that card is removed.
        if (entry.FileInfo?.id is not { } id || _downloads.ContainsKey(id) || _chosenProgressHolder is null || _sideBarList is null) return;
        var card = Instantiate(_chosenProgressHolder, _sideBarList);
        card.SceneObject.SetActive(true);
        card.InitializeProgressHolder(entry, thumbnail, RemoveSpaceFromList, RetryClicked);
        // Registered before storing starts, so the space counts as pending from the beginning and
        // the offline button stays disabled.
        _downloads[id] = card;
        Store?.StoreSpaceForOfflineUse(entry.FileInfo, CurrentPlayerSettings.OfflineModeBackupEnv, card.Complete, card.Error, card.SetProgress);
    }

    /// <summary>
    /// Frees the id, so the space can be chosen again, and drops its entry from the offline cache.
    /// A card without an id is only destroyed.
    /// </summary>
    public void RemoveSpaceFromList(DownloadSpaceProgressHolder card)
    {
        if (card.GetID() is { } id)
        {
            _downloads.Remove(id);
            Store?.RemoveInfoFromOfflineCache(id);
        }
        Destroy(card.SceneObject);
    }

    public void RetryClicked(DownloadSpaceProgressHolder card)
    {
        // Entry and sprite are read before the removal, which destroys the card. The removal must
        // come before the new download, since DownloadSpaceClicked ignores an id that is still
        // listed.
        var entry = card.GetData();
        var sprite = card.GetSprite();
        RemoveSpaceFromList(card);
        if (entry is not null) DownloadSpaceClicked(entry, sprite);
    }

    protected override void Update() => CheckSwapToOfflineConditions();

    public void CheckSwapToOfflineConditions()
    {
        // With no cards both stay false and the button is disabled. With one finished and one
        // running actual space both are true, so the button is disabled as well, now with the
        // waiting tooltip.
        bool selected = false, waiting = false;
        foreach (var card in _downloads.Values)
        {
            if (card.IsActualSpace()) selected = true;
            if (!card.GetCompleted()) waiting = true;
        }
        SetConditions(selected, waiting);
    }

    public void SetConditions(bool spacesSelected, bool waitingOnDownload)
    {
        // Unchanged conditions touch nothing, so the per-frame check stays free.
        if (_conditionsShown && spacesSelected == _spacesSelected && waitingOnDownload == _waitingOnDownload) return;
        _conditionsShown = true;
        _spacesSelected = spacesSelected;
        _waitingOnDownload = waitingOnDownload;
        if (_goOfflineButton is not null) _goOfflineButton.Interactable = spacesSelected && !waitingOnDownload;
        _selectSpacesMsg?.SetActive(!spacesSelected);
        // A missing selection is explained before a running download, so the user reads the first
        // thing to do.
        _goOfflineButtonTooltip?.SetTooltip(!spacesSelected ? SelectTooltip : waitingOnDownload ? WaitingTooltip : ReadyTooltip);
    }

    // ---- leaving ----

    public void GoOffline()
    {
        // Leaves the offline cache alone, since the stored spaces are what offline mode needs.
        SpecialStateEntryPoint.SafeInstance?.EnterOfflineMode();
        CloseMenu();
    }

    /// <summary>
    /// Drops the cards but not the stored data; deleting that is up to the caller. Clearing the
    /// dictionary also lets the same spaces be chosen at the next opening.
    /// </summary>
    public void CloseMenu()
    {
        _searchField?.DeactivateInputField();
        foreach (var card in _downloads.Values) Destroy(card.SceneObject);
        _downloads.Clear();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Abandons the preparation: the stored spaces are deleted and the flow state is asked to
    /// return to Normal, a change that also reaches OnFlowStateChanged.
    /// </summary>
    public void CloseMenuReturnNormalFlow()
    {
        CloseMenu();
        Store?.DeleteOfflineCache();
        _userState?.CallbackHandler?.UserSetFlowState(FlowState.Normal);
    }

    /// <summary>
    /// Removes only what ActivateMenu sets up anew. The button and search listeners, the flow
    /// subscription and _initialized stay, so the menu can reopen without repeating its setup.
    /// </summary>
    public void DeActivate()
    {
        DisposeProvider();
        _sortDropdown?.Cleanup();
        ClearSearch();
        _browserFrame?.Cleanup();
        if (_browserFrameState is not null) TalvenStateManager.Unsubscribe(this, RefreshView);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Unhooks the event before disposing, so disposal cannot trigger a refresh. The null makes a
    /// second call do nothing and stops RefreshView.
    /// </summary>
    private void DisposeProvider()
    {
        if (_downloadSpaceProvider is null) return;
        _downloadSpaceProvider.OnEntriesUpdated -= RefreshView;
        _downloadSpaceProvider.Dispose();
        _downloadSpaceProvider = null;
    }

    protected override void OnDestroy()
    {
        // Comes before the _initialized check because ActivateMenu creates a provider even without
        // a connection.
        DisposeProvider();
        if (!_initialized) return;
        _initialized = false;
        _closeBtn?.OnClick.RemoveListener(CloseMenuReturnNormalFlow);
        _closeWindowBackgroundBtn?.OnClick.RemoveListener(CloseMenuReturnNormalFlow);
        _searchField?.OnValueChanged.RemoveListener(OnSearchValueChanged);
        _searchField?.OnSubmit.RemoveAllListeners();
        _clearSearchButton?.OnClick.RemoveListener(ClearSearch);
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
