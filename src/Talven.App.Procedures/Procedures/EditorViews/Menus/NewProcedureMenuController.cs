using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Lobby;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews.Menus;

/// <summary>
/// The menu in which a user creates a procedure: its name, the space's name, a destination folder, an environment
/// (or the physical space with its QR mounting) and, in the advanced section, a template from the backend or disk.
/// </summary>
public partial class NewProcedureMenuController : ProcedureMenuController, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string _PREF_PROCEDUREMENUNEW_ADVANCEDON = "ProcedureMenuNew_AdvancedOn";
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    [SerializeField] internal Button? _closeButton;
    [SerializeField] internal Button? _createProcedureButton;
    [SerializeField] internal InputField? _procedureNameInput;
    [SerializeField] internal InputField? _setLocalPathInput;
    [SerializeField] internal Button? _setLocalPathFileBrowserButton;
    [SerializeField] internal Button? _resetLocalPathButton;
    [SerializeField] internal InputField? _spaceNameInput;
    [SerializeField] internal Dropdown? _setEnvironmentDropdown;
    [SerializeField] internal Sprite? _defaultThumbnail;
    [SerializeField] internal Sprite? _arSpaceThumbnail;
    [SerializeField] internal RectTransform? _physicalSpaceOptions;
    [SerializeField] internal Toggle? _qrCodeNoneToggle, _qrCodeWallMountedToggle, _qrCodeFloorMountedToggle;
    [SerializeField] internal Toggle? _useTemplateCheckbox;
    [SerializeField] internal CanvasGroup? _backendCanvasGroup, _localCanvasGroup;
    [SerializeField] internal Toggle? _fromBackendRadioButton;
    [SerializeField] internal Dropdown? _fromBackendDropdown;
    [SerializeField] internal Toggle? _fromLocalRadioButton;
    [SerializeField] internal InputField? _fromLocalInput;
    [SerializeField] internal Button? _fromLocalInputFileBrowserButton;

    [SerializeField] internal List<BackendFileInfo> _filteredSpaceList = new();
    [SerializeField] internal bool _isWaitingForSpaceLoaded;
    [SerializeField] internal string? _newProcedureTitle;
    [SerializeField] internal ProcedureBuilderMenu? _procedureBuilderMenu;
    [SerializeField] internal TalvenPopup? _progressPopup;
    [SerializeField] internal bool _subscribed;
    [SerializeField] internal string? _workFolderPath;
    [SerializeField] internal List<Sprite?> _setEnvironmentSprites = new();
    [SerializeField] internal List<Sprite?> _fromBackendSprites = new();
    [SerializeField] internal BackendFileInfo? _uploadedProcedureFile;
    [SerializeField] internal bool _isFileBrowserOpen;

    /// <summary>An environment or template option: a file with its thumbnail, or the physical space.</summary>
    public class OptionDataFile : DropdownOption
    {
        public OptionDataFile(string text, Sprite? image, Color color, int index) : base(text, image)
        {
            Color = color;
            Index = index;
        }

        public OptionDataFile(BackendFileInfo file, Sprite? image, Color color, int index)
            : base(file.GetDisplayTitle() + "\n<color=#888888><size=80%>Published: " + file.lastModifiedWithTime + " </color>", image)
        {
            FileInfo = file;
            Color = color;
            Index = index;
        }

        public BackendFileInfo? FileInfo { get; }

        public int Index { get; set; }
    }

    /// <summary>Orders files by their display titles, then by id.</summary>
    public sealed class FileInfoTitleComparer<T> : IComparer<T> where T : BackendFileInfo
    {
        public int Compare(T? x, T? y)
        {
            int byTitle = string.Compare(x?.GetDisplayTitle(), y?.GetDisplayTitle(), StringComparison.CurrentCulture);
            return byTitle != 0 ? byTitle : string.Compare(x?.id, y?.id, StringComparison.CurrentCulture);
        }
    }

    public bool _useTemplate => _useTemplateCheckbox?.IsOn == true;

    public bool _templateUseBackend => _fromBackendRadioButton?.IsOn == true;

    public bool IsPhysicalSpaceSelected() => _setEnvironmentDropdown?.Value == 0;

    public override string GetAdvancedSettingStartOpenKey() => _PREF_PROCEDUREMENUNEW_ADVANCEDON;

    public override void Open(ProcedureBuilderMenu parent)
    {
        _procedureBuilderMenu = parent;
        _procedureNameInput?.SetTextWithoutNotify("");
        _spaceNameInput?.SetTextWithoutNotify("");
        _setLocalPathInput?.SetTextWithoutNotify("");
        _fromLocalInput?.SetTextWithoutNotify("");
        OnUseTemplateChanged(_useTemplate);
        base.Open(parent);
        SelectQrMode(EQrCodeType.None);
        SetPhysicalSpaceOptionsShown(true);
    }

    protected override void OnEnable()
    {
        if (_isFileBrowserOpen) return;
        base.OnEnable();
        AddHandlers();
        // With notification: the launch rule follows the folder.
        if (_setLocalPathInput is not null) _setLocalPathInput.Text = InputLimiter.EscapeAllBackslashes(DefaultLocalPath) ?? "";
        _setEnvironmentDropdown?.ClearOptions();
        _fromBackendDropdown?.ClearOptions();
        CleanupOldSprites(_setEnvironmentSprites);
        CleanupOldSprites(_fromBackendSprites);
        if (!_subscribed && _spaceListState is not null && _contentSpaceState is not null)
        {
            _subscribed = true;
            TalvenStateManager.Subscribe(this, RefreshEnvironmentList, _spaceListState.RoomAvailable);
            TalvenStateManager.Subscribe(this, OnLoadStateChanged, _contentSpaceState.LoadState);
        }
        else RefreshEnvironmentList();
        ContentSpaceManager.ExistingInstance?.ListAllContentOfType(ContentType.Procedure, FillTemplateDropdown, null,
            error => Log.Error(string.Format("NewProcedureMenuController: {0}", error)), null, true, false);
    }

    protected override void OnDisable()
    {
        if (_isFileBrowserOpen) return;
        base.OnDisable();
        RemoveHandlers();
        CleanupOldSprites(_setEnvironmentSprites);
        CleanupOldSprites(_fromBackendSprites);
    }

    private string UnescapedFolder => InputLimiter.UnescapeBackslashes(_setLocalPathInput?.Text) ?? "";

    private string TrimmedName => _procedureNameInput?.Text.Trim() ?? "";

    private string TrimmedSpaceName => _spaceNameInput?.Text.Trim() ?? "";

    private void AddHandlers()
    {
        _closeButton?.OnClick.AddListener(OnCloseClicked);
        _setLocalPathFileBrowserButton?.OnClick.AddListener(OnFolderBrowserClicked);
        _createProcedureButton?.OnClick.AddListener(OnCreateButtonClicked);
        _useTemplateCheckbox?.OnValueChanged.AddListener(OnUseTemplateChanged);
        _fromBackendRadioButton?.OnValueChanged.AddListener(OnFromBackendChanged);
        _fromLocalRadioButton?.OnValueChanged.AddListener(OnFromLocalChanged);
        _fromLocalInputFileBrowserButton?.OnClick.AddListener(OnTemplateFileBrowserClicked);
        _resetLocalPathButton?.OnClick.AddListener(OnResetFolderClicked);
        _procedureNameInput?.OnValueChanged.AddListener(OnProcedureNameChanged);
        _spaceNameInput?.OnValueChanged.AddListener(OnOtherInputChanged);
        _setLocalPathInput?.OnValueChanged.AddListener(OnOtherInputChanged);
        _fromLocalInput?.OnValueChanged.AddListener(OnOtherInputChanged);
        _setEnvironmentDropdown?.OnValueChanged.AddListener(OnDropdownChanged);
        _fromBackendDropdown?.OnValueChanged.AddListener(OnDropdownChanged);
        _qrCodeNoneToggle?.OnValueChanged.AddListener(OnQrNoneChanged);
        _qrCodeWallMountedToggle?.OnValueChanged.AddListener(OnQrWallChanged);
        _qrCodeFloorMountedToggle?.OnValueChanged.AddListener(OnQrFloorChanged);
    }

    private void RemoveHandlers()
    {
        _closeButton?.OnClick.RemoveListener(OnCloseClicked);
        _setLocalPathFileBrowserButton?.OnClick.RemoveListener(OnFolderBrowserClicked);
        _createProcedureButton?.OnClick.RemoveListener(OnCreateButtonClicked);
        _useTemplateCheckbox?.OnValueChanged.RemoveListener(OnUseTemplateChanged);
        _fromBackendRadioButton?.OnValueChanged.RemoveListener(OnFromBackendChanged);
        _fromLocalRadioButton?.OnValueChanged.RemoveListener(OnFromLocalChanged);
        _fromLocalInputFileBrowserButton?.OnClick.RemoveListener(OnTemplateFileBrowserClicked);
        _resetLocalPathButton?.OnClick.RemoveListener(OnResetFolderClicked);
        _procedureNameInput?.OnValueChanged.RemoveListener(OnProcedureNameChanged);
        _spaceNameInput?.OnValueChanged.RemoveListener(OnOtherInputChanged);
        _setLocalPathInput?.OnValueChanged.RemoveListener(OnOtherInputChanged);
        _fromLocalInput?.OnValueChanged.RemoveListener(OnOtherInputChanged);
        _setEnvironmentDropdown?.OnValueChanged.RemoveListener(OnDropdownChanged);
        _fromBackendDropdown?.OnValueChanged.RemoveListener(OnDropdownChanged);
        _qrCodeNoneToggle?.OnValueChanged.RemoveAllListeners();
        _qrCodeWallMountedToggle?.OnValueChanged.RemoveAllListeners();
        _qrCodeFloorMountedToggle?.OnValueChanged.RemoveAllListeners();
    }

    private void OnCloseClicked() => _procedureBuilderMenu?.Open();

    private void OnOtherInputChanged(string _) => UpdateLaunchButtonState();

    private void OnProcedureNameChanged(string _)
    {
        ValidateDestinationFolder(UnescapedFolder);
        UpdateLaunchButtonState();
    }

    private void OnResetFolderClicked() => _setLocalPathInput!.Text = InputLimiter.EscapeAllBackslashes(DefaultLocalPath) ?? "";

    private void OnDropdownChanged(int _)
    {
        UpdateLaunchButtonState();
        SetPhysicalSpaceOptionsShown(IsPhysicalSpaceSelected());
    }

    // ---- environment and template lists ----

    private void RefreshEnvironmentList()
    {
        var state = _spaceListState?.RoomAvailable.Value;
        if (state == Availability.Failed)
        {
            Log.Error("NewProcedureMenuController: Failed to get list of spaces");
            return;
        }
        _filteredSpaceList = state == Availability.Available ? new List<BackendFileInfo>(_spaceListState!.RoomList.Value) : new List<BackendFileInfo>();
        if (_setEnvironmentDropdown is null) return;
        _setEnvironmentDropdown.ClearOptions();
        CleanupOldSprites(_setEnvironmentSprites);
        _setEnvironmentDropdown.AddOptions(new DropdownOption[] { new OptionDataFile("Physical space", _arSpaceThumbnail, Color.White, 0) });
        AddFileOptions(_setEnvironmentDropdown, _filteredSpaceList, _setEnvironmentSprites);
    }

    private void FillTemplateDropdown(List<BackendFileInfo> files)
    {
        if (!this || _fromBackendDropdown is null) return;
        _fromBackendDropdown.ClearOptions();
        CleanupOldSprites(_fromBackendSprites);
        AddFileOptions(_fromBackendDropdown, files, _fromBackendSprites);
        SetPhysicalSpaceOptionsShown(IsPhysicalSpaceSelected());
    }

    private void AddFileOptions(Dropdown dropdown, List<BackendFileInfo> files, List<Sprite?> sprites)
    {
        var sorted = new List<BackendFileInfo>(files);
        sorted.Sort(new FileInfoTitleComparer<BackendFileInfo>());
        var options = new List<DropdownOption>(sorted.Count);
        foreach (var file in sorted) options.Add(new OptionDataFile(file, _defaultThumbnail, Grey, dropdown.Options.Count + options.Count));
        dropdown.AddOptions(options);
        dropdown.RefreshShownValue();
        BackendConnection? backend = ContentSpaceManager.ExistingInstance?.StorageManager;
        foreach (var option in dropdown.Options)
        {
            if (option is not OptionDataFile { FileInfo: { } file } fileOption) continue;
            backend?.GetThumbnail(file, bytes => OnThumbnailArrived(dropdown, fileOption, sprites, bytes),
                error => Log.Warning("NewProcedureMenuController: Error retrieving space thumbnail '" + error + "'"));
        }
    }

    private static void OnThumbnailArrived(Dropdown dropdown, OptionDataFile option, List<Sprite?> sprites, byte[]? bytes)
    {
        if (!dropdown || bytes is null || bytes.Length == 0) return;
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes, false, ThumbnailLoader.MaxThumbnailPixels))
        {
            Destroy(texture);
            return;
        }
        var sprite = Sprite.Create(texture);
        option.Image = sprite;
        option.Color = Color.White;
        sprites.Add(sprite);
        if (dropdown is Talven.App.Widgets.UpdatableDropdown updatable) updatable.UpdateItem(option.Index);
    }

    // ---- physical space and QR code ----

    private bool _physicalSpaceShown = true;

    private void SetPhysicalSpaceOptionsShown(bool shown)
    {
        if (_physicalSpaceOptions is null || _physicalSpaceShown == shown) return;
        _physicalSpaceShown = shown;
        _physicalSpaceOptions.SceneObject.SetActive(shown);
        float height = _physicalSpaceOptions.Rect.Height * (shown ? 1f : -1f);
        if (_menuPanel is not null) _menuPanel.SetSizeWithCurrentAnchors(Axis.Vertical, _menuPanel.Rect.Height + height);
        // The advanced section hangs below its button, so it moves with it.
        var shift = new System.Numerics.Vector2(0f, height);
        if (_advancedSectionButton?.SceneObject.Transform is RectTransform button) button.AnchoredPosition -= shift;
        if (_advancedSectionObject?.Transform is RectTransform section) section.AnchoredPosition -= shift;
    }

    private void OnQrNoneChanged(bool _) => SelectQrMode(EQrCodeType.None);

    private void OnQrWallChanged(bool _) => SelectQrMode(EQrCodeType.WallMounted);

    private void OnQrFloorChanged(bool _) => SelectQrMode(EQrCodeType.FloorMounted);

    public void SelectQrMode(EQrCodeType mode)
    {
        _qrCodeNoneToggle?.SetIsOnWithoutNotify(mode == EQrCodeType.None);
        _qrCodeWallMountedToggle?.SetIsOnWithoutNotify(mode == EQrCodeType.WallMounted);
        _qrCodeFloorMountedToggle?.SetIsOnWithoutNotify(mode == EQrCodeType.FloorMounted);
    }

    public EQrCodeType SelectedQrMode =>
        _qrCodeWallMountedToggle?.IsOn == true ? EQrCodeType.WallMounted
        : _qrCodeFloorMountedToggle?.IsOn == true ? EQrCodeType.FloorMounted
        : EQrCodeType.None;

    // ---- template controls ----

    private void OnUseTemplateChanged(bool on)
    {
        if (_fromBackendRadioButton is not null) _fromBackendRadioButton.Interactable = on;
        if (_fromLocalRadioButton is not null) _fromLocalRadioButton.Interactable = on;
        SetTemplateSourceInteractable(on && _fromBackendRadioButton?.IsOn == true, on && _fromLocalRadioButton?.IsOn == true);
        UpdateLaunchButtonState();
    }

    private void OnFromBackendChanged(bool on)
    {
        _fromLocalRadioButton?.SetIsOnWithoutNotify(!on);
        SetTemplateSourceInteractable(on, !on);
        UpdateLaunchButtonState();
    }

    private void OnFromLocalChanged(bool on)
    {
        _fromBackendRadioButton?.SetIsOnWithoutNotify(!on);
        SetTemplateSourceInteractable(!on, on);
        UpdateLaunchButtonState();
    }

    private void SetTemplateSourceInteractable(bool backend, bool local)
    {
        if (_fromBackendDropdown is not null) _fromBackendDropdown.Interactable = backend;
        if (_fromLocalInput is not null) _fromLocalInput.Interactable = local;
        if (_fromLocalInputFileBrowserButton is not null) _fromLocalInputFileBrowserButton.Interactable = local;
        if (_backendCanvasGroup is not null) _backendCanvasGroup.Alpha = _fromBackendRadioButton?.Interactable == true ? 1f : 0.5f;
        if (_localCanvasGroup is not null) _localCanvasGroup.Alpha = _fromLocalRadioButton?.Interactable == true ? 1f : 0.5f;
    }

    // ---- launch rule ----

    public override void UpdateLaunchButtonState()
    {
        if (_resetLocalPathButton is not null) _resetLocalPathButton.SceneObject.SetActive(UnescapedFolder != DefaultLocalPath);
        if (_createProcedureButton is null) return;
        bool ready = TrimmedName.Length > 0 && TrimmedSpaceName.Length > 0 && !string.IsNullOrEmpty(_setLocalPathInput?.Text)
            && !string.IsNullOrEmpty(_setEnvironmentDropdown?.CaptionText?.Text) && _workFolderPath is not null;
        if (ready && _isAdvancedExpanded && _useTemplate)
            ready = _fromLocalRadioButton?.IsOn == true
                ? !string.IsNullOrEmpty(_fromLocalInput?.Text)
                : (_fromBackendDropdown?.CaptionText?.Text.Length ?? 0) >= 2;
        _createProcedureButton.Interactable = ready;
    }

    // ---- popups ----

    private static void ShowError(string message) =>
        PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = message, MessageType = PopupManager.MessageType.error });

    private void CloseProgressPopup()
    {
        if (_progressPopup is not null && _progressPopup) _progressPopup.ClosePopupFadeAway();
        _progressPopup = null;
    }
}
