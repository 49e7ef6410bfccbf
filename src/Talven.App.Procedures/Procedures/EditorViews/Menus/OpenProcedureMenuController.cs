/*
 * Lets the user pick a saved space with a procedure in it and the local folder to edit that
 * procedure in. Each enable clears the old selection and asks for two lists, spaces and
 * procedures, which may arrive in either order. RebuildSpaceList waits until both are there, pairs
 * them into dropdown rows, then requests thumbnails and restores the last edited choice. Picking a
 * row sets the selection fields and starts the search for the work folder, while
 * UpdateLaunchButtonState works out from the fields which buttons can be used. Disabling drops the
 * rows and destroys the cached thumbnails.
 */
using Talven.App.Widgets;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Lobby;
using Talven.Procedures.Editor;
using Talven.UI.PopupSystem;
using Talven.UI.Tooltips;

namespace Talven.Procedures.EditorViews.Menus;

/// <summary>
/// The menu in which a user reopens a procedure for editing: a saved space that holds one of the workspace's
/// procedures, and the local folder the procedure is edited in.
/// </summary>
public partial class OpenProcedureMenuController : ProcedureMenuController, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string _PREF_PROCEDUREMENUOPEN_ADVANCEDON = "ProcedureMenuOpen_AdvancedOn";
    /// <summary>
    /// Tint of a row whose thumbnail is still pending; ShowOptionDone turns it white.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Invalid is zero, so it is both the field's starting value and what OnEnable resets it to.
    /// </summary>
    public enum LocalFolderState { Invalid = 0, Empty = 1, Existing = 2 }

    [SerializeField] internal UpdatableDropdown? _selectRoomDropdown;
    [SerializeField] internal InputField? _setLocalPathInput;
    [SerializeField] internal Button? _setLocalPathFileBrowserButton;
    [SerializeField] internal Toggle? _overwriteLocalCopyCheckbox;
    [SerializeField] internal Button? _closeButton;
    [SerializeField] internal Button? _openProcedureButton;
    [SerializeField] internal Button? _resetLocalPathButton;
    [SerializeField] internal SceneObject? _loadingSpacesSpinner;
    [SerializeField] internal Sprite? _defaultThumbnail;
    [SerializeField] internal SceneObject? _noProceduresLabel;
    [SerializeField] internal TalvenTooltipTrigger? _localPathTooltip;

    /// <summary>
    /// Null while no usable procedure is chosen, which keeps the open and browse buttons disabled.
    /// </summary>
    [SerializeField] internal string? _selectedProcedureName;
    [SerializeField] internal BackendFileInfo? _selectedProcedureFile;
    [SerializeField] internal string? _selectedProcedureInternalId;
    [SerializeField] internal readonly SemaphoreSlim _workFolderSearchLock = new(1, 1);
    [SerializeField] internal string? _workFolderPath;
    [SerializeField] internal LocalFolderState _selectedLocalFolderState;
    [SerializeField] internal ProcedureBuilderMenu? _procedureBuilderMenu;
    [SerializeField] internal TalvenPopup? _progressPopup;
    [SerializeField] internal TalvenPopup? _currentPopup;
    /// <summary>
    /// Set once OnDropdownInputChanged accepts a row, including the first row picked as a fallback.
    /// While it is set, a rebuild keeps the chosen space instead of going back to the last edited
    /// one.
    /// </summary>
    [SerializeField] internal bool _newValueSelected;
    [SerializeField] internal Dictionary<string, BackendFileInfo> _procedureFileInfos = new();
    /// <summary>
    /// Keyed by space id. The sprites belong to this menu and live until OnDisable destroys them.
    /// </summary>
    [SerializeField] internal Dictionary<string, Sprite> _thumbnailCache = new();
    /// <summary>
    /// Space id to row number in the dropdown. It must be refilled whenever the options are, or
    /// late thumbnails would update the wrong row.
    /// </summary>
    [SerializeField] internal Dictionary<string, int> _dropdownRoomIndex = new();
    /// <summary>
    /// Tells an empty procedure list from one that has not arrived yet, which the dictionary alone
    /// cannot do.
    /// </summary>
    [SerializeField] internal bool _procedureListLoaded;

    private bool _firstStartDone;
    private ProcedureEditor? _editorEvents;

    /// <summary>A space with the procedure it holds.</summary>
    public class OptionDataRoom : DropdownOption
    {
        public OptionDataRoom(BackendFileInfo room, BackendFileInfo procedure, Sprite? image, Color color)
            : base(room.GetDisplayTitle() + "\n<color=#888888><size=80%>Published: " + procedure.lastModifiedWithTime + " </color>", image)
        {
            RoomFileInfo = room;
            ProcedureFileInfo = procedure;
            Color = color;
        }

        /// <summary>
        /// A row of plain text: both file infos stay null, so choosing it counts as choosing
        /// nothing.
        /// </summary>
        public OptionDataRoom(string text, Sprite? image, Color color) : base(text, image) => Color = color;

        public BackendFileInfo? RoomFileInfo { get; }

        public BackendFileInfo? ProcedureFileInfo { get; }
    }

    public override string GetAdvancedSettingStartOpenKey() => _PREF_PROCEDUREMENUOPEN_ADVANCEDON;

    public override void Open(ProcedureBuilderMenu parent)
    {
        // Stored before the base call, because that call activates the menu and so runs OnEnable.
        _procedureBuilderMenu = parent;
        base.Open(parent);
    }

    /// <summary>
    /// The input field holds the path with its backslashes escaped, so it has to be unescaped
    /// before it is compared with a real path. A missing field or null text gives an empty string.
    /// </summary>
    private string UnescapedFolder => InputLimiter.UnescapeBackslashes(_setLocalPathInput?.Text) ?? "";

    protected override void OnEnable()
    {
        base.OnEnable();
        _selectedLocalFolderState = LocalFolderState.Invalid;
        _workFolderPath = null;
        _selectedProcedureFile = null;
        _selectedProcedureInternalId = null;
        _selectedProcedureName = null;
        AddHandlers();
        CloseProgressPopup();
        UpdateLaunchButtonState();
        _noProceduresLabel?.SetActive(false);
        // The flags are reset before the two requests below; resetting them afterwards could wipe
        // out a reply that came back at once.
        _procedureListLoaded = false;
        _newValueSelected = false;
        _loadingSpacesSpinner?.SetActive(true);
        // Has to precede the requests, since it clears the dropdown and subscribes
        // RebuildSpaceList to the availability of the space list.
        if (!_firstStartDone) FirstStart();
        _spaceListState?.CallbackHandler?.UserRequestReloadOfSpaceList();
        ContentSpaceManager.ExistingInstance?.ListAllContentOfType(ContentType.Procedure, OnProcedureListArrived, null,
            error => Log.Error("[OpenProcedureMenuController] OpenProcedureMenuController: " + error), null, true, false);
    }

    // Once, after the first enable: the state holders are known by then.
    private void FirstStart()
    {
        _firstStartDone = true;
        _localPathTooltip = _setLocalPathInput?.GetComponent<TalvenTooltipTrigger>();
        if (_setLocalPathInput is not null) _setLocalPathInput.Text = InputLimiter.EscapeAllBackslashes(DefaultLocalPath) ?? "";
        if (_selectRoomDropdown is not null)
        {
            _selectRoomDropdown.ClearOptions();
            _selectRoomDropdown.AlphaFadeSpeed = 0f;
        }
        // Made once and kept while the menu is disabled; the base class's OnDestroy ends it.
        // RebuildSpaceList therefore has to check for itself that the menu is active.
        if (_spaceListState is not null) TalvenStateManager.Subscribe(this, RebuildSpaceList, _spaceListState.SpaceAvailable);
        _editorEvents = Services?.Get<ProcedureEditor>();
        if (_editorEvents is not null)
        {
            // These stay attached across disabling and are taken off in OnDestroy, unlike the
            // widget handlers, which come and go with each enable.
            _editorEvents.OnEditorLoaded += CloseProgressPopup;
            _editorEvents.OnEditorClosed += CloseProgressPopup;
            _editorEvents.OnEditorFailedLoad += CloseProgressPopup;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RemoveHandlers();
        CloseProgressPopup();
        foreach (var sprite in _thumbnailCache.Values)
        {
            if (sprite is null) continue;
            // Each cached sprite was created over a texture of its own, so destroying the sprite
            // alone would leave the texture in memory.
            Destroy(sprite.Texture);
            Destroy(sprite);
        }
        _thumbnailCache.Clear();
        _selectRoomDropdown?.ClearOptions();
        _dropdownRoomIndex.Clear();
        // The overwrite tick must not carry over to the next procedure that is opened.
        if (_overwriteLocalCopyCheckbox is not null) _overwriteLocalCopyCheckbox.IsOn = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_editorEvents is null) return;
        _editorEvents.OnEditorLoaded -= CloseProgressPopup;
        _editorEvents.OnEditorClosed -= CloseProgressPopup;
        _editorEvents.OnEditorFailedLoad -= CloseProgressPopup;
    }

    /// <summary>
    /// Must mirror RemoveHandlers line by line: a listener missing there would be added again on
    /// each enable and then run several times per click.
    /// </summary>
    private void AddHandlers()
    {
        _setLocalPathFileBrowserButton?.OnClick.AddListener(OnFolderBrowserClicked);
        _setLocalPathInput?.OnValueChanged.AddListener(OnFolderInputChanged);
        _selectRoomDropdown?.OnValueChanged.AddListener(OnDropdownInputChanged);
        _closeButton?.OnClick.AddListener(OnCloseClicked);
        _openProcedureButton?.OnClick.AddListener(OnOpenButtonClicked);
        _resetLocalPathButton?.OnClick.AddListener(OnResetFolderClicked);
    }

    private void RemoveHandlers()
    {
        _setLocalPathFileBrowserButton?.OnClick.RemoveListener(OnFolderBrowserClicked);
        _setLocalPathInput?.OnValueChanged.RemoveListener(OnFolderInputChanged);
        _selectRoomDropdown?.OnValueChanged.RemoveListener(OnDropdownInputChanged);
        _closeButton?.OnClick.RemoveListener(OnCloseClicked);
        _openProcedureButton?.OnClick.RemoveListener(OnOpenButtonClicked);
        _resetLocalPathButton?.OnClick.RemoveListener(OnResetFolderClicked);
    }

    /// <summary>
    /// The parent closes all its menus before showing the selection menu, so this one is disabled
    /// on the way.
    /// </summary>
    private void OnCloseClicked() => _procedureBuilderMenu?.Open();

    private void OnResetFolderClicked() => _setLocalPathInput!.Text = InputLimiter.EscapeAllBackslashes(DefaultLocalPath) ?? "";

    private void OnFolderInputChanged(string text)
    {
        UpdateLaunchButtonState();
        _localPathTooltip?.SetTooltip(text);
    }

    // ---- lists ----

    /// <summary>The backend's procedure list has arrived: those shared read-only from elsewhere are left out.</summary>
    public void OnProcedureListArrived(List<BackendFileInfo> files)
    {
        // The reply can come after the menu has been destroyed.
        if (!this) return;
        // A fresh dictionary rather than a merge, so procedures gone from the backend disappear
        // here too. Files without an id are skipped, and of two with the same id the later one
        // stays.
        _procedureFileInfos = new Dictionary<string, BackendFileInfo>(files.Count, StringComparer.Ordinal);
        foreach (var file in files)
            if (!file.sharedReadOnlyFile && file.id is { } id) _procedureFileInfos[id] = file;
        _procedureListLoaded = true;
        RebuildSpaceList();
    }

    /// <summary>The saved spaces that hold a procedure of the workspace, each with the first it holds, by title.</summary>
    public static List<(BackendFileInfo Space, BackendFileInfo Procedure)> PairSpacesWithProcedures(IEnumerable<BackendFileInfo> spaces,
        IReadOnlyDictionary<string, BackendFileInfo> procedures)
    {
        var pairs = new List<(BackendFileInfo Space, BackendFileInfo Procedure)>();
        foreach (var space in spaces)
        {
            // Demo spaces are left out; a space without tags is not taken for one.
            if (space.tags is { } tags && tags.Any(TagDefinitions.DemoViewSpaces.Contains)) continue;
            if (space.FileReferences is not { } references) continue;
            foreach (var reference in references)
            {
                // The order of the references decides: with references a, b, c and only b and c
                // known as procedures, the space is paired with b and the break ignores c.
                if (reference is null || !procedures.TryGetValue(reference, out var procedure)) continue;
                pairs.Add((space, procedure));
                break;
            }
        }
        // Titles are read once per pair, with null as empty text. The sort is stable, so spaces
        // with equal titles keep the order they came in.
        var titles = pairs.Select(p => p.Space.GetDisplayTitle() ?? "").ToArray();
        var order = Enumerable.Range(0, pairs.Count).OrderBy(i => titles[i], StringComparer.CurrentCulture).ToArray();
        return order.Select(i => pairs[i]).ToList();
    }

    private void RebuildSpaceList()
    {
        // Called when either list arrives. The first call finds the other list missing and
        // returns; the later one does the work.
        if (!IsActiveAndEnabled || _spaceListState?.SpaceAvailable.Value != Availability.Available || !_procedureListLoaded) return;
        _loadingSpacesSpinner?.SetActive(false);
        var pairs = PairSpacesWithProcedures(_spaceListState.SpaceList.Value, _procedureFileInfos);
        if (_selectRoomDropdown is null) return;
        // The space's id has to be read before ClearAll empties the rows. It is the id and not the
        // row number that is kept, because the new list may be ordered differently. A value
        // outside the options gives null.
        string? chosenSpace = _selectRoomDropdown.Value >= 0 && _selectRoomDropdown.Value < _selectRoomDropdown.Options.Count
            ? (_selectRoomDropdown.Options[_selectRoomDropdown.Value] as OptionDataRoom)?.RoomFileInfo?.id : null;
        _selectRoomDropdown.ClearAll();
        _dropdownRoomIndex.Clear();
        if (pairs.Count == 0)
        {
            _noProceduresLabel?.SetActive(true);
            return;
        }
        var options = new List<DropdownOption>(pairs.Count);
        foreach (var (space, procedure) in pairs)
        {
            bool cached = space.id is { } id && _thumbnailCache.TryGetValue(id, out _);
            var picture = cached ? _thumbnailCache[space.id!] : _defaultThumbnail;
            // Taken before the row is added, so the count equals the row's coming index: 0 for the
            // first, 1 for the second.
            if (space.id is { } key) _dropdownRoomIndex[key] = options.Count;
            options.Add(new OptionDataRoom(space, procedure, picture, cached ? Color.White : Grey));
        }
        _selectRoomDropdown.AddOptions(options);
        // A choice the user made stays chosen when the lists arrive again.
        if (_newValueSelected && chosenSpace is not null && _dropdownRoomIndex.TryGetValue(chosenSpace, out int kept)) _selectRoomDropdown.SetValueWithoutNotify(kept);
        _selectRoomDropdown.RefreshAll();
        // Only now that the rows and their index are in place, because a reply looks its row up
        // there.
        RequestThumbnails();
        RestoreLastEditedChoice();
    }

    private void RequestThumbnails()
    {
        var backend = ContentSpaceManager.ExistingInstance?.StorageManager;
        if (_selectRoomDropdown is null || backend is null) return;
        foreach (var option in _selectRoomDropdown.Options)
        {
            // A row that already shows a cached picture no longer has the default one and is not
            // requested again.
            if (option is not OptionDataRoom { RoomFileInfo: { } space } room || option.Image != _defaultThumbnail) continue;
            backend.GetThumbnail(space, bytes => OnThumbnailArrived(room, space, bytes), error =>
            {
                Log.Error("OpenProcedureMenuController: Error retrieving room thumbnail '" + error + "'");
                // A failed request also ends the grey state; the row keeps the default picture.
                ShowOptionDone(room, space);
            });
        }
    }

    private void OnThumbnailArrived(OptionDataRoom option, BackendFileInfo space, byte[]? bytes)
    {
        // A picture already cached for this space is kept. Overwriting it would leave the old
        // sprite out of reach of the clean-up in OnDisable.
        if (!this || space.id is not { } id || _thumbnailCache.ContainsKey(id)) return;
        var texture = new Texture2D(2, 2);
        if (bytes is { Length: > 0 } && texture.LoadImage(bytes, false, ThumbnailLoader.MaxThumbnailPixels))
        {
            var sprite = Sprite.Create(texture);
            _thumbnailCache[id] = sprite;
            option.Image = sprite;
        }
        else
        {
            // The texture never reaches the cache, so nothing else would destroy it.
            Destroy(texture);
            Log.Warning("OpenProcedureMenuController: Failed to load thumbnail from byte array");
        }
        ShowOptionDone(option, space);
    }

    private void ShowOptionDone(OptionDataRoom option, BackendFileInfo space)
    {
        if (!this || _selectRoomDropdown is null) return;
        option.Color = Color.White;
        // After a disable the index is empty, so a late reply stops here.
        if (space.id is not { } id || !_dropdownRoomIndex.TryGetValue(id, out int index)) return;
        _selectRoomDropdown.UpdateItem(index);
        // The closed dropdown shows its own copy of the chosen row, which has to be refreshed
        // separately.
        if (index == _selectRoomDropdown.Value) _selectRoomDropdown.RefreshShownValue();
    }

    private void RestoreLastEditedChoice()
    {
        if (_newValueSelected || _selectRoomDropdown is null) return;
        string name = ProcedureManager.GetPrefsLastEditedNameWithExt();
        string editPath = ProcedureManager.GetPrefsLastEditPath();
        string rootPath = ProcedureManager.GetPrefsProcedureRootPath();
        string spaceId = ProcedureManager.GetPrefsProcedureSpace();
        int match = -1;
        // All four remembered values are needed: the space id finds the row, the other three feed
        // the folder search. If one is empty, match stays -1 and the first row is taken.
        if (name.Length > 0 && editPath.Length > 0 && rootPath.Length > 0 && spaceId.Length > 0)
            match = _dropdownRoomIndex.TryGetValue(spaceId, out int at) ? at : -1;
        if (match < 0)
        {
            if (_selectRoomDropdown.Options.Count == 0) return;
            _selectRoomDropdown.SetValueWithoutNotify(0);
            // Called by hand because the value was set without notifying. It also marks the choice
            // as made, so if this space moves from row 0 to row 3 in a later rebuild, row 3 is
            // selected.
            OnDropdownInputChanged(0);
            return;
        }
        _selectRoomDropdown.SetValueWithoutNotify(match);
        if (_selectRoomDropdown.Options[match] is not OptionDataRoom { ProcedureFileInfo: { } procedure }) return;
        _selectedProcedureFile = procedure;
        SearchWorkFolder(rootPath, editPath, name).Forget("[OpenProcedure]", "Finding the procedure's folder");
    }

    /// <summary>
    /// An index outside the options, or a row without a procedure, clears the selection and
    /// disables the launch buttons.
    /// </summary>
    public void OnDropdownInputChanged(int index)
    {
        Log.Info("[OpenProcedureMenuController] OnDropdownInputChanged " + index);
        if (_selectRoomDropdown is not null && index >= 0 && index < _selectRoomDropdown.Options.Count
            && _selectRoomDropdown.Options[index] is OptionDataRoom { ProcedureFileInfo: { } procedure })
        {
            _selectedProcedureName = SafeProcedureName(procedure);
            _newValueSelected = true;
            _selectedProcedureFile = procedure;
            SearchWorkFolder(ProcedureManager.GetPrefsProcedureRootPath(), ProcedureManager.GetPrefsLastEditPath(),
                ProcedureManager.GetPrefsLastEditedNameWithExt()).Forget("[OpenProcedure]", "Finding the procedure's folder");
            return;
        }
        _selectedProcedureName = null;
        _selectedProcedureFile = null;
        _selectedProcedureInternalId = null;
        UpdateLaunchButtonState();
    }

    // The uploaded file name becomes a folder name: one that would leave the procedure folders is refused.
    private static string? SafeProcedureName(BackendFileInfo procedure)
    {
        string file = procedure.originalFileName ?? "";
        // Cuts off only the last extension: "valve.test.zip" has 14 characters and an extension of
        // 4, which leaves "valve.test". A null file name becomes an empty one.
        string name = file[..^Path.GetExtension(file).Length];
        if (Talven.Procedures.Files.ProcedurePathNames.GetProblem(name) is not { } problem) return name;
        Log.Error("[OpenProcedureMenuController] the procedure file name '" + name + "' cannot be used as a folder name: " + problem);
        // Null as the selected name keeps the open button disabled.
        return null;
    }

    // ---- launch rule ----

    public override void UpdateLaunchButtonState()
    {
        // The texts are compared exactly, so the default path with a separator added at its end
        // already enables the reset.
        if (_resetLocalPathButton is not null) _resetLocalPathButton.Interactable = UnescapedFolder != DefaultLocalPath;
        // Needs a chosen row, a folder text, a visible caption and an accepted procedure name.
        // Call this after changing any of them, since nothing here is watched.
        bool ready = _selectRoomDropdown is { Value: >= 0 } && !string.IsNullOrEmpty(_setLocalPathInput?.Text)
            && !string.IsNullOrEmpty(_selectRoomDropdown.CaptionText?.Text) && !string.IsNullOrEmpty(_selectedProcedureName);
        if (_openProcedureButton is not null) _openProcedureButton.Interactable = ready;
        if (_setLocalPathFileBrowserButton is not null) _setLocalPathFileBrowserButton.Interactable = ready;
    }

    // ---- popups ----

    private void CloseProgressPopup()
    {
        // The second test is the engine's own, for a popup that was destroyed while the field
        // still refers to it. Clearing the field makes repeated calls harmless.
        if (_progressPopup is not null && _progressPopup) _progressPopup.ClosePopupFadeAway();
        _progressPopup = null;
    }

    private void CloseCurrentPopup()
    {
        if (_currentPopup is not null && _currentPopup) _currentPopup.ClosePopupFadeAway();
        _currentPopup = null;
    }

    private void ShowValidationError(string message)
    {
        // One message at a time: the previous popup is closed before its field is overwritten, or
        // it could no longer be closed from here.
        CloseCurrentPopup();
        _currentPopup = PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = message, MessageType = PopupManager.MessageType.error });
    }

    private void ShowDownloadError(string message)
    {
        CloseCurrentPopup();
        _currentPopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Error", Message = message, MessageType = PopupManager.MessageType.error, ColorTheme = TalvenPopup.ColorTheme.Bright,
            Buttons = new List<PopupButton> { new("Ok") },
        });
    }
}
