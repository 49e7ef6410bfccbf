/*
 * Runs the equipment window from opening to closing, with the grid, the selection and the preview
 * avatar kept in step. Opening activates the object, and UpdateActivation then builds a fresh
 * provider and its sections, provided the user's connection state is far enough along. The frame
 * state's SelectedIds is the working selection: a click edits it, ApplySelected writes it as JSON
 * to the avatar state, and RefreshView filters the entries, lays out the grid and dresses the
 * preview. Closing drops the preview and deactivates the object, which saves the browser settings
 * and disposes the provider.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Newtonsoft.Json;
using Talven.AppState;
using Talven.Avatars;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Launch;
using Talven.UI;
using Talven.UI.WristMenu;
using Talven.XRCore;

namespace Talven.Common;

/// <summary>
/// The window in which the user chooses what their avatar wears: every equipment file in one grid, a section per
/// category of the equipment map, with search and sort. A click puts an item on or takes it off at once, and a
/// preview avatar beside the grid shows the result.
/// </summary>
public class EquipmentThumbnailBrowser : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string RequiredTag = AvatarEquipmentTags.Listing;

    [SerializeField] internal SceneObject? _cardTemplate;
    [SerializeField] internal Sprite? _fallbackThumbnail;
    [SerializeField] internal SceneObject? _headlineTemplate;
    [SerializeField] internal AudioClip? _equipSound;
    [SerializeField] internal float _equipVolume = 0.5f;
    [SerializeField] internal AudioClip? _unEquipSound;
    [SerializeField] internal float _unEquipVolume = 0.3f;
    [SerializeField] internal GenericBrowserFrame? _browserFrame;
    [SerializeField] internal InputField? _searchField;
    [SerializeField] internal Image? _searchIcon;
    [SerializeField] internal Button? _clearSearchButton;
    [SerializeField] internal ThumbnailSortDropdown? _sortDropdown;
    [SerializeField] internal Button? _closeWindowButton, _closeWindowBackgroundBtn;
    [SerializeField] internal Button? _clearEquipmentButton;
    [SerializeField] internal RawImage? _avatarImage;
    [SerializeField] internal DragSensor? _dragSensor;
    /// <summary>
    /// Despite the name, the angle the preview starts at on a 2D platform; the next field is its
    /// counterpart for the others. SetupPreviewAvatar copies one of them to _dragAngle.
    /// </summary>
    [SerializeField] internal float _dragAngle2d = 200f;
    [SerializeField] internal float _avatarDragAngleVr = 30f;
    [SerializeField] internal AvatarScroller? _avatarScroller;
    [SerializeField] internal Transform? _localAvatarHolder;
    [SerializeField] internal Sprite? _sortIconTitle, _sortIconLastModified, _sortIconFileSize;
    /// <summary>
    /// Read here only as a label for the analytics event; it does not narrow what the grid lists.
    /// </summary>
    [SerializeField] internal EquipmentType _equipmentBrowserType = EquipmentType.Undefined;

    private EquipmentProvider? _equipmentProvider;
    /// <summary>
    /// Headlines and file sections alternately, in the order in which they are laid out.
    /// </summary>
    private readonly List<IEntryProvider> _allProviders = new();
    /// <summary>
    /// The file sections of _allProviders again, kept apart because only they are given entries to
    /// filter.
    /// </summary>
    private readonly List<FilteredFileProvider<EquipmentDataEntry, EquipmentDataEntryUI>> _filteredProviders = new();
    private TalvenBackendUserSettings? _userBackendSettings;
    private AvatarState? _avatarState;
    private TalvenUserState? _userState;
    private BrowserFrameState? _browserFrameState;
    private PlatformState? _platformState;
    /// <summary>
    /// Set by the first activation and kept over closing and reopening, so the search listeners are
    /// added and the frame is initialised only once.
    /// </summary>
    private bool _initialized;
    /// <summary>
    /// True between Activate and DeActivate; it makes repeated calls of either do nothing.
    /// </summary>
    private bool _enabled;
    /// <summary>
    /// The angle settled by the last finished drag. During a drag the avatar is shown at this angle
    /// less _dragOffset, and OnDragEnd folds the offset in.
    /// </summary>
    private float _dragAngle;
    private float _dragOffset;
    private TalvenAvatar? _previewAvatar;
    private TalvenAvatarManager? _avatarManager;
    private AvatarCameraBox? _avatarCameraBox;
    private AudioManagerBase? _audioManager;
    private bool _created;

    /// <summary>Lists the equipment files in place of the space manager (answer, error); for a browser without a space service.</summary>
    public Func<Action<List<BackendFileInfo>>, Action<string>, bool>? Lister { get; set; }

    public bool IsActivated => _enabled;
    public EquipmentProvider? Provider => _equipmentProvider;
    public IReadOnlyList<IEntryProvider> AllProviders => _allProviders;
    public BrowserFrameState? FrameState => _browserFrameState;
    public TalvenAvatar? PreviewAvatar => _previewAvatar;
    public float DragAngle => _dragAngle;
    /// <summary>
    /// The clip last asked for, recorded even when there is no audio manager to play it.
    /// </summary>
    public AudioClip? LastClip { get; private set; }

    protected override void Awake() => CreateAsync().Forget("[Equipment]", "Setting up the equipment browser");

    /// <summary>
    /// Hooks up the window's controls at once, then waits for the state singletons. OnEnable can
    /// activate the browser while these waits are still pending, which is why Activate fetches for
    /// itself the states that are still null.
    /// </summary>
    private async Task CreateAsync()
    {
        _created = true;
        _audioManager = Services?.Get<AudioManagerBase>();
        _closeWindowButton?.OnClick.AddListener(HideWindow);
        _closeWindowBackgroundBtn?.OnClick.AddListener(HideWindow);
        _clearEquipmentButton?.OnClick.AddListener(ClearEquipment);
        if (_dragSensor)
        {
            _dragSensor!.OnDragStart += OnDragStart;
            _dragSensor.OnUpdateDrag += OnDrag;
            _dragSensor.OnDragEnd += OnDragEnd;
        }
        // The event is static and would keep a destroyed browser reachable, so OnDestroy must take
        // this handler off again.
        EquipmentButtonSetup.OnEquipmentButtonDeactivated += HideWindow;
        try
        {
            _userBackendSettings = await TalvenStateManager.GetSingletonAsync<TalvenBackendUserSettings>(this);
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _avatarState = await TalvenStateManager.GetSingletonAsync<AvatarState>(this);
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The component may have been destroyed during the waits above; nothing after this point
        // may touch its objects then.
        if (IsDestroyed) return;
        _avatarManager = _avatarState.Manager.Value as TalvenAvatarManager;
        _avatarCameraBox = _avatarManager ? _avatarManager!.CameraBox : null;
        if (_avatarScroller)
        {
            _avatarScroller!.SceneObject.SetActive(false);
            _avatarScroller.Initialize();
        }
    }

    protected override void OnEnable() => UpdateActivation();

    protected override void OnDisable()
    {
        // While the program quits, activation is left alone, so no settings are saved and no
        // objects are switched from here.
        if (!PlatformState.IsQuitting) UpdateActivation();
    }

    protected override void OnDestroy()
    {
        EquipmentButtonSetup.OnEquipmentButtonDeactivated -= HideWindow;
        TalvenStateManager.ClearAllSubscriptions(this);
        _equipmentProvider?.Dispose();
        if (!_created || !_initialized) return;
        _closeWindowButton?.OnClick.RemoveListener(HideWindow);
        _closeWindowBackgroundBtn?.OnClick.RemoveListener(HideWindow);
        _searchField?.OnValueChanged.RemoveListener(OnSearchValueChanged);
        _searchField?.OnSubmit.RemoveAllListeners();
        _clearSearchButton?.OnClick.RemoveListener(OnClearSearch);
        _initialized = false;
    }

    // ---- opening and closing ----

    public void OpenBrowser()
    {
        // Must come first: enabling the object runs the activation, which creates the provider and
        // fills the selection that the preview avatar is dressed from. When the window is already
        // open, the call changes nothing and Refresh below just lists the files anew.
        SceneObject.SetActive(true);
        SetupPreviewAvatar();
        _equipmentProvider?.Refresh();
    }

    /// <summary>Closes the window: what was previewed and not applied is dropped.</summary>
    public void HideWindow()
    {
        // A click applies its choice at once through ApplySelected, so for such choices both
        // strings are already equal and this changes nothing.
        if (_avatarState is { } avatar) avatar.PreviewEquipmentString.Set(avatar.LocalEquipmentString.Value);
        _searchField?.DeactivateInputField();
        DestroyPreviewAvatar();
        // Disabling the object leads through OnDisable to DeActivate, which saves the settings and
        // disposes the provider.
        if (!IsDestroyed) SceneObject.SetActive(false);
    }

    // ---- activation ----

    private void UpdateActivation()
    {
        // Asks for the singletons directly instead of reading the fields, because the first
        // OnEnable can run before CreateAsync has filled them. An inactive object, a missing state
        // or a connection state below 16 closes the browser.
        var settings = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true);
        var user = TalvenStateManager.GetSingleton<TalvenUserState>(true);
        if (SceneObject.ActiveInHierarchy && settings is not null && user is not null && (int)user.ConnectionState.Value >= 16) Activate();
        else DeActivate();
    }

    /// <summary>
    /// Prepares one opening of the window. The order matters: the frame's state must exist before
    /// the selection and the saved settings are put into it, and the provider must exist before the
    /// sections that filter it are built.
    /// </summary>
    private void Activate()
    {
        if (_enabled) return;
        _enabled = true;
        _userBackendSettings ??= TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true);
        _userState ??= TalvenStateManager.GetSingleton<TalvenUserState>(true);
        _avatarState ??= TalvenStateManager.GetSingleton<AvatarState>(true);
        if (!_initialized && _userState is { } user && ((int)user.ConnectionState.Value >= 16 || user.OfflineMode.Value))
        {
            _initialized = true;
            _searchField?.OnSubmit.AddListener(OnKeyboardSubmit);
            _searchField?.OnValueChanged.AddListener(OnSearchValueChanged);
            _clearSearchButton?.OnClick.AddListener(OnClearSearch);
            _browserFrame?.Init();
            _browserFrameState = _browserFrame?.State;
        }
        // Runs on every opening, so the selection starts from what the avatar wears now and not
        // from what the last opening left.
        SetBrowserSelectionFromEquipmentState();
        if (_browserFrameState is not null) _sortDropdown?.Setup(_browserFrameState);
        // Loaded before the subscriptions below are made, so restoring the search text does not
        // trigger a save through them.
        LoadContentState();
        // Set without notifying, so OnSearchValueChanged does not run for restored text; the
        // search buttons are therefore updated by hand on the next line.
        _searchField?.SetTextWithoutNotify(_browserFrameState?.SearchString.Value ?? "");
        UpdateSearchButtons();
        // New for each opening, since DeActivate disposes the last one. Without a space manager
        // the listing depends on Lister; with neither, the provider reports an error and
        // RefreshView shows no files.
        _equipmentProvider = new EquipmentProvider(ContentSpaceManager.ExistingInstance, _cardTemplate, OnEquipmentSelected,
            new List<string> { RequiredTag }, null, _fallbackThumbnail, Lister);
        _equipmentProvider.Refresh();
        _equipmentProvider.OnEntriesUpdated += StartRefreshView;
        BuildProviders();
        // A connection that falls below the bound while the window is open closes it. DeActivate
        // clears this subscription too, so a connection that returns does not reopen the window by
        // itself.
        if (_userState is not null) TalvenStateManager.Subscribe(this, UpdateActivation, _userState.ConnectionState);
        if (_browserFrameState is not null)
        {
            TalvenStateManager.Subscribe(this, StartRefreshView, _browserFrameState.SortMode, _browserFrameState.SortSmallestFirst);
            TalvenStateManager.Subscribe(this, SaveContentState, _browserFrameState.SearchString);
        }
        _sortDropdown?.ChangeSortLayout(new List<ThumbnailSortDropdown.SortModeDescription>
        {
            new("Title", ThumbnailSortMode.Title, true, _sortIconTitle),
            new("Last modified", ThumbnailSortMode.LastModified, false, _sortIconLastModified),
            new("File size", ThumbnailSortMode.Size, false, _sortIconFileSize),
        });
    }

    // A section per category of the map: a headline, then the files whose category tag is one of the entry's.
    private void BuildProviders()
    {
        // The sections hold on to the provider they were built with, so each activation has to
        // build them again for its new one.
        _allProviders.Clear();
        _filteredProviders.Clear();
        // Without the avatar manager there is no equipment map, and both lists stay empty.
        if (_avatarManager is not { } manager || _equipmentProvider is null) return;
        var size = _headlineTemplate?.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(1000f, 60f);
        foreach (var entry in manager.EquipmentMap)
        {
            var tags = entry.CategoryTags;
            // For an entry with the tags "hat" and "cap", a file whose category tag is "cap" lands
            // in this section. A file for which the manager finds no category tag appears in none.
            var filtered = new FilteredFileProvider<EquipmentDataEntry, EquipmentDataEntryUI>(_equipmentProvider,
                e => manager.GetCategoryTag(e.FileInfo?.tags) is { } tag && tags.Contains(tag));
            var headline = new HeadlineProvider(entry.CategoryName ?? "", _headlineTemplate, size, null, true);
            _allProviders.Add(headline);
            _allProviders.Add(filtered);
            _filteredProviders.Add(filtered);
            Log.Info("[EquipmentThumbnailBrowser] Added provider for " + entry.CategoryName);
        }
    }

    private void DeActivate()
    {
        if (!_enabled) return;
        // Cleared before the object is deactivated below, because that comes back here through
        // OnDisable and must then stop at the check above.
        _enabled = false;
        // Reads the sort and search settings out of the frame, so it has to run before the frame
        // is cleaned up.
        SaveContentState();
        if (_equipmentProvider is not null)
        {
            _equipmentProvider.OnEntriesUpdated -= StartRefreshView;
            _equipmentProvider.Dispose();
            _equipmentProvider = null;
        }
        _sortDropdown?.Cleanup();
        TalvenStateManager.ClearAllSubscriptions(this);
        _browserFrame?.Cleanup();
        if (!IsDestroyed) SceneObject.SetActive(false);
    }

    /// <summary>
    /// Takes the worn items, stored as a JSON list of file ids, as the selection: ["a1","b2"]
    /// selects two items, and an empty string selects none. The preview string is reset to the same
    /// value.
    /// </summary>
    private void SetBrowserSelectionFromEquipmentState()
    {
        if (_avatarState is not { } avatar) return;
        avatar.PreviewEquipmentString.Set(avatar.LocalEquipmentString.Value);
        var worn = avatar.LocalEquipmentString.Value;
        var ids = string.IsNullOrEmpty(worn) ? null : JsonHelper.FromJson<List<string>>(worn);
        _browserFrameState?.SelectedIds.Set(ids ?? new List<string>());
    }

    // ---- the view ----

    private void LoadContentState() =>
        _browserFrameState?.CallbackHandler?.SetState(_userBackendSettings?.EquipmentBrowserSettings.Value ?? new ContentBrowserSetting());

    private void SaveContentState()
    {
        // Without a frame or without the user's settings there is nothing to read from or write
        // to, and the save is skipped.
        if (_browserFrameState?.CallbackHandler is not { } frame || _userBackendSettings?.CallbackHandler is not { } settings) return;
        var setting = new ContentBrowserSetting();
        frame.GetState(setting);
        settings.UserSetEquipmentBrowserSettings(setting);
    }

    private void StartRefreshView() => RefreshView().Forget("[Equipment]", "Showing the equipment");

    /// <summary>
    /// Brings the preview string, the sections and the preview avatar in line with the selection.
    /// It runs after each listing, each change of sorting and each click.
    /// </summary>
    public async Task RefreshView()
    {
        if (!_initialized || _browserFrameState is not { } state) return;
        _avatarState?.PreviewEquipmentString.Set(ToJson(state.SelectedIds.Value));
        // A listing that failed counts as empty, so the sections are filtered down to nothing
        // instead of keeping old files.
        var entries = _equipmentProvider?.GetTypedEntries(out var error) is { } list && error is null ? list : new List<EquipmentDataEntry>();
        var unfiltered = entries.Cast<BaseDataEntry>().ToList();
        foreach (var filtered in _filteredProviders) filtered.FilterEntries(unfiltered);
        // Laid out once before the wait, so the grid does not have to wait for the avatar to be
        // dressed, and again afterwards.
        LayoutProviders();
        // Given a copy, because a click during the wait edits the selection list in place.
        if (_previewAvatar) await _previewAvatar!.UpdateEquipment(new List<string>(state.SelectedIds.Value));
        if (IsDestroyed) return;
        LayoutProviders();
        SaveContentState();
    }

    private void LayoutProviders()
    {
        // When the frame declines to begin a layout, no provider is added and EndLayout is not
        // called.
        if (_browserFrame is null || !_browserFrame.BeginLayout()) return;
        foreach (var provider in _allProviders) _browserFrame.AddProvider(provider);
        _browserFrame.EndLayout();
    }

    private static string ToJson(List<string> ids) => JsonHelper.ToJson(ids, false, TypeNameHandling.Auto, NullValueHandling.Include);

    // ---- wearing ----

    private void OnEquipmentSelected(BackendFileInfo file)
    {
        // Puts the clicked item on, or takes it off if it is worn, then applies the result and
        // redraws.
        if (_browserFrameState is not { } state || _equipmentProvider is null) return;
        var entries = _equipmentProvider.GetTypedEntries(out _);
        // This is the state's own list, edited in place without a Set, so the calls to
        // ApplySelected and StartRefreshView below are what carry the change on.
        var selection = state.SelectedIds.Value;
        var category = _avatarManager ? _avatarManager!.GetCategoryTag(file.tags) : null;
        bool takeOff = file.id is not null && selection.Contains(file.id);
        if (takeOff)
        {
            selection.Remove(file.id!);
            Play(_unEquipSound, _unEquipVolume);
        }
        else
        {
            // One item of a category at a time; ids of files not in the current list stay.
            if (category is not null)
                foreach (var entry in entries)
                    if (entry.FileInfo is { id: { } id, tags: { } tags } && selection.Contains(id) && tags.Contains(category))
                        selection.Remove(id);
            if (file.id is not null) selection.Add(file.id);
            Play(_equipSound, _equipVolume);
        }
        Log.Info("[EquipmentThumbnailBrowser] Selected " + string.Join(", ", selection));
        ApplySelected();
        StartRefreshView();
        double mb = MemoryUtil.ConvertBytesToMegabytes(file.MetaData.MemoryUsage);
        _ = new CustomAnalyticsEvent("EquipmentBrowser", new Dictionary<string, object?>
        {
            ["Action"] = "EquipmentSelected", ["Category"] = category, ["Id"] = file.id, ["OriginalFilename"] = file.originalFileName,
            ["Memory"] = MemoryUtil.AsDictionary(), ["ContentMemoryMb"] = mb,
        });
        _ = new CustomAnalyticsEvent("EquipmentSelected", new Dictionary<string, object?>
        {
            ["EquipmentType"] = _equipmentBrowserType.ToString(), ["FileExtension"] = file.fileExtension, ["Memory"] = MemoryUtil.AsDictionary(), ["ContentMemoryMb"] = mb,
        });
    }

    /// <summary>A click card by card, as the grid's cards call it.</summary>
    public void Select(BackendFileInfo file) => OnEquipmentSelected(file);

    public void ClearEquipment()
    {
        if (_browserFrameState is not { } state) return;
        // The sound is played only if something is actually taken off; the empty selection is
        // applied either way.
        if (state.SelectedIds.Value.Count > 0) Play(_unEquipSound, _unEquipVolume);
        state.SelectedIds.Set(new List<string>());
        ApplySelected();
        StartRefreshView();
    }

    /// <summary>
    /// Makes the selection both the previewed and the worn equipment. The worn string is copied
    /// from the preview string, so the two are identical afterwards and closing the window undoes
    /// nothing.
    /// </summary>
    private void ApplySelected()
    {
        if (_avatarState is not { } avatar || _browserFrameState is not { } state) return;
        avatar.PreviewEquipmentString.Set(ToJson(state.SelectedIds.Value));
        avatar.LocalEquipmentString.Set(avatar.PreviewEquipmentString.Value);
    }

    private void Play(AudioClip? clip, float volume)
    {
        // Recorded before the checks, so a missing clip sets it to null.
        LastClip = clip;
        if (clip is null || _audioManager is null) return;
        if (_audioManager.PlayClip(clip, Transform, "Master", false) is { } source) source.Volume = volume;
    }

    // ---- search ----

    public void OnKeyboardSubmit(string text)
    {
        // Only writes the field; the search string itself is set in OnSearchValueChanged.
        if (_searchField is not null) _searchField.Text = text;
    }

    private void OnSearchValueChanged(string text)
    {
        Log.Info("[EquipmentThumbnailBrowser] OnSearchValueChange arg " + SceneObject.InstanceId + " a " + text + " val" + _searchField?.Text);
        UpdateSearchButtons();
        // Takes the field's present text and not the argument. The change of the search string
        // also saves the browser settings, through the subscription made in Activate.
        _browserFrameState?.CallbackHandler?.SetSearchString(_searchField?.Text ?? "");
    }

    private void OnClearSearch()
    {
        if (_searchField is null) return;
        _searchField.Text = "";
        Services?.Get<KeyboardManager>()?.ReleaseFocus(_searchField, true);
    }

    private void UpdateSearchButtons()
    {
        // The clear button and the search icon take turns: text shows the button, an empty or
        // missing field shows the icon.
        bool empty = string.IsNullOrEmpty(_searchField?.Text);
        _clearSearchButton?.SceneObject.SetActive(!empty);
        _searchIcon?.SceneObject.SetActive(empty);
    }

    // ---- preview ----

    private void SetupPreviewAvatar()
    {
        // One preview at a time: opening an already open window keeps the avatar and its angle.
        if (_previewAvatar) return;
        var settings = _userBackendSettings?.AvatarSettings.Value;
        Log.Info("[EquipmentThumbnailBrowser] Got avatarsettings from userbackend");
        // If no model can be spawned, the window works on without a preview; RefreshView and the
        // closing check for that.
        if (!_avatarManager || !_avatarManager!.TrySpawnAvatarModel(settings, out var avatar, null, null) || !avatar) return;
        _previewAvatar = avatar;
        // An unknown platform counts as 2D, where the avatar is shown as an image in the window;
        // otherwise it stands under _localAvatarHolder and the scroller is shown.
        bool is2d = _platformState?.Is2dPlatform.Value != false;
        var box = new CameraBoxSettings
        {
            ShowHalo = true, ShowHands = true, TransparentBackground = true, CameraSize = 0.8f, HaloSize = new Vector2(66f, 110f),
            AvatarTexture = AvatarCameraBox.GetTexture(700, 1200), LocalHeadOffset = new Vector3(0f, 0.5f, 0f),
            LocalHandPosOffset = new Vector3(0.101f, 0.289f, 0f), LocalHandRotOffset = new Vector3(64.37f, -5.457f, -6.05f),
            LocalShoesOffset = new Vector3(0f, -0.505f, 0f), LocalHolderParent = is2d ? null : _localAvatarHolder,
        };
        if (_avatarCameraBox) _avatarCameraBox!.OpenAvatarCamera(avatar!, box);
        if (is2d)
        {
            if (_avatarImage)
            {
                // Without a camera box, the image falls back to the texture requested in the
                // settings above.
                _avatarImage!.Texture = _avatarCameraBox ? _avatarCameraBox!.GetAvatarTexture() : box.AvatarTexture;
                _avatarImage.SceneObject.SetActive(true);
            }
            _dragAngle = _dragAngle2d;
        }
        else
        {
            _avatarImage?.SceneObject.SetActive(false);
            if (_avatarScroller) _avatarScroller!.SceneObject.SetActive(true);
            _dragAngle = _avatarDragAngleVr;
        }
        if (_avatarCameraBox) _avatarCameraBox!.SetAvatarAngle(_dragAngle);
        // Dresses the new avatar in the current selection without waiting; the list is copied
        // because clicks edit the original.
        if (_browserFrameState is { } state) avatar!.UpdateEquipment(new List<string>(state.SelectedIds.Value)).Forget("[Equipment]", "Dressing the preview avatar");
    }

    private void DestroyPreviewAvatar()
    {
        // Several triggers can close the window, so a call without a preview does nothing.
        if (!_previewAvatar) return;
        _previewAvatar!.UserResetWithoutEquipment();
        // With a camera box, closing its camera is all that is done here to remove the avatar; the
        // model is destroyed directly only when there is no box.
        if (_avatarCameraBox) _avatarCameraBox!.CloseAvatarCamera();
        else Destroy(_previewAvatar.SceneObject);
        if (_avatarImage) _avatarImage!.Texture = null;
        _previewAvatar = null;
        if (_platformState?.Is2dPlatform.Value == false && _avatarScroller) _avatarScroller!.SceneObject.SetActive(false);
    }

    public void OnDragStart() => _dragOffset = 0f;

    public void OnDrag(Vector2 delta)
    {
        // The offset is replaced, not added up, so delta is taken as the whole distance since the
        // drag began. From 200, a delta.X of 30 shows the avatar at 170, and a following 50 shows
        // it at 150.
        _dragOffset = delta.X;
        if (_avatarCameraBox) _avatarCameraBox!.SetAvatarAngle(_dragAngle - delta.X);
    }

    public void OnDragEnd()
    {
        // Settles the angle last shown, wrapped, as the start of the next drag: 200 with an offset
        // of 50 goes in as 150. Clearing the offset keeps it from being subtracted twice.
        _dragAngle = AvatarConfigurator.WrapAngle(_dragAngle - _dragOffset);
        _dragOffset = 0f;
    }
}
