using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.PermissionSystem;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Common;

/// <summary>
/// The card of a saved space: launch, and for users with the use permission rename, duplicate, delete and
/// (with the featured permission, in groups that show it) feature and unfeature. Role checks here are the
/// client's only; the backend answers a refused edit with an error.
/// </summary>
public class ExistingSpaceEntryUI : BaseEntryUI
{
    [SerializeField] internal Button? _launchBtn;
    [SerializeField] internal Label? _spaceName;
    [SerializeField] internal Label? _description;
    [SerializeField] internal Button? _renameBtn;
    [SerializeField] internal Button? _duplicateBtn;
    [SerializeField] internal Button? _deleteBtn;
    [SerializeField] internal Button? _setFeaturedBtn;
    [SerializeField] internal Button? _unFeatureBtn;
    [SerializeField] internal SceneObject? _buttonLessFeatured;
    [SerializeField] internal Image? _featuredStateImage;
    [SerializeField] internal Sprite? _featuredIcon;
    [SerializeField] internal Sprite? _unFeaturedIcon;
    [SerializeField] internal TalvenPermission? _featuredPermission;
    [SerializeField] internal TalvenPermission _buttonUsePermission = new() { UserPermission = UserPermission.Author };
    [SerializeField] internal SceneObject? _buttonPermissionOccluder;

    /// <summary>The lobby's browser frame: parent of the card's popups and owner of the overlay they pair with.</summary>
    public GenericBrowserFrame? Frame;

    private ExistingSpaceDataEntry? _existingSpaceDataEntry;
    private Action<ExistingSpaceDataEntry, Sprite?>? _selectSpaceAction;
    private Action<BackendFileInfo>? _favoriteAction;
    private Action<BackendFileInfo>? _unFavoriteAction;
    private bool _hasPermission;
    private bool _showFeatured;
    private bool _isFeatured;
    private SpaceListState? _spaceListState;

    public ExistingSpaceDataEntry? Entry => _existingSpaceDataEntry;
    public bool HasPermission => _hasPermission;
    public bool IsFeatured => _isFeatured;

    protected override void Start()
    {
        OnStartup();
        _featuredPermission?.Initialize();
        _spaceListState = TalvenStateManager.GetSingleton<SpaceListState>(true);
        _launchBtn?.OnClick.AddListener(SelectSpace);
        _renameBtn?.OnClick.AddListener(() => OnRenameClick());
        _duplicateBtn?.OnClick.AddListener(() => OnDuplicateClick());
        _deleteBtn?.OnClick.AddListener(() => OnDeleteClick());
        _setFeaturedBtn?.OnClick.AddListener(OnSetFeaturedClick);
        _unFeatureBtn?.OnClick.AddListener(OnUnFeatureClick);
    }

    private SpaceListState? SpaceList => _spaceListState ??= TalvenStateManager.GetSingleton<SpaceListState>(true);

    public void AssignValues(ExistingSpaceDataEntry entry, Action<ExistingSpaceDataEntry, Sprite?> onSelected, Action<BackendFileInfo> onFavorite,
        Action<BackendFileInfo> onUnFavorite, bool showFeatured)
    {
        _hasPermission = PermissionManager.HasPermission(_buttonUsePermission);
        _existingSpaceDataEntry = entry;
        _selectSpaceAction = onSelected;
        _favoriteAction = onFavorite;
        _unFavoriteAction = onUnFavorite;
        _showFeatured = showFeatured;
        var file = entry.FileInfo;
        if (_spaceName is not null) _spaceName.Text = file?.GetDisplayTitle() ?? "";
        if (_description is not null) _description.Text = file?.MetaData.Description ?? "";
        if (_buttonPermissionOccluder is not null)
        {
            _buttonPermissionOccluder.SetActive(!_hasPermission);
            _buttonPermissionOccluder.GetComponentInChildren<HandheldOnlyInfo>(true)?.Setup(_hasPermission);
        }
        foreach (var button in new[] { _renameBtn, _duplicateBtn, _deleteBtn, _setFeaturedBtn, _unFeatureBtn })
            if (button is not null) button.Interactable = _hasPermission;
        SetPermission(_hasPermission);
        SetUIStateFeatured();
    }

    private void SetUIStateFeatured()
    {
        bool permitted = _featuredPermission is null || PermissionManager.HasPermission(_featuredPermission);
        _isFeatured = _existingSpaceDataEntry?.FileInfo?.tags?.Contains(TagDefinitions.WorkspaceFeatured) == true;
        _setFeaturedBtn?.SceneObject.SetActive(!_isFeatured && permitted && _showFeatured);
        _unFeatureBtn?.SceneObject.SetActive(_isFeatured && permitted && _showFeatured);
        _buttonLessFeatured?.SetActive(_isFeatured && _showFeatured);
        if (_featuredStateImage is not null)
        {
            _featuredStateImage.SceneObject.SetActive(_isFeatured);
            _featuredStateImage.Sprite = _isFeatured ? _featuredIcon : _unFeaturedIcon;
        }
    }

    public void SelectSpace()
    {
        if (_existingSpaceDataEntry is not null) _selectSpaceAction?.Invoke(_existingSpaceDataEntry, _sprite);
    }

    public void OnSetFeaturedClick()
    {
        if (_isFeatured || _existingSpaceDataEntry?.FileInfo is not { } file) return;
        _isFeatured = true;
        _favoriteAction?.Invoke(file);
    }

    public void OnUnFeatureClick()
    {
        if (!_isFeatured || _existingSpaceDataEntry?.FileInfo is not { } file) return;
        _isFeatured = false;
        _unFavoriteAction?.Invoke(file);
    }

    private string Title => _existingSpaceDataEntry?.FileInfo?.GetDisplayTitle() ?? "";

    public TalvenPopup? OnRenameClick()
    {
        if (_existingSpaceDataEntry?.FileInfo is not { } file || PopupManager.ExistingInstance is not { } popups || Frame is null) return null;
        string newName = "";
        var list = SpaceList;
        list?.SpaceAvailable.Set(Availability.EditInProgress);
        var popup = popups.CallInputPopupWithParent("Rename Space", Title, text => newName = text, PopupManager.MessageType.edit, new List<PopupButton>
        {
            new("Cancel", () => list?.SpaceAvailable.Set(Availability.Available), StylableButton.ColorTheme.Standard),
            new("Rename", () => list?.CallbackHandler?.RenameSpaceEntry(file, newName), StylableButton.ColorTheme.Standard),
        }, Frame.Transform, -1f, 0f, TalvenPopup.ColorTheme.Bright);
        popup.OnPopupClose += _ => list?.SpaceAvailable.Set(Availability.Available);
        return popup;
    }

    public TalvenPopup? OnDuplicateClick()
    {
        if (_existingSpaceDataEntry?.FileInfo is not { } file || PopupManager.ExistingInstance is not { } popups || Frame is null) return null;
        string newName = "";
        var list = SpaceList;
        Frame.InvisibleCloseBtn?.SceneObject.SetActive(true);
        var popup = popups.CallInputPopupWithParent("Duplicate space", Title + " Copy", text => newName = text, PopupManager.MessageType.duplicate,
            new List<PopupButton>
            {
                new("Cancel", null, StylableButton.ColorTheme.Standard),
                new("Save copy", () => list?.CallbackHandler?.DuplicateSpaceEntry(file, newName), StylableButton.ColorTheme.Standard),
            }, Frame.Transform, -1f, 0f, TalvenPopup.ColorTheme.Bright);
        PairWithOverlay(popup);
        return popup;
    }

    public TalvenPopup? OnDeleteClick()
    {
        if (_existingSpaceDataEntry?.FileInfo is not { } file || PopupManager.ExistingInstance is not { } popups || Frame is null) return null;
        var list = SpaceList;
        Frame.InvisibleCloseBtn?.SceneObject.SetActive(true);
        var popup = popups.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Delete space?", Message = "Delete " + Title + "?", MessageType = PopupManager.MessageType.remove, ParentTransform = Frame.Transform,
            Buttons = new List<PopupButton>
            {
                new("Cancel", null, StylableButton.ColorTheme.Standard),
                new("Delete", () => list?.CallbackHandler?.DeleteSpaceEntry(file), StylableButton.ColorTheme.Destructive),
            },
        });
        PairWithOverlay(popup);
        return popup;
    }

    // The popup and the frame's overlay close together, whichever goes first, and neither twice.
    private void PairWithOverlay(TalvenPopup popup)
    {
        var frame = Frame!;
        bool done = false;
        void OverlayClosed()
        {
            if (done) return;
            done = true;
            frame.OnUiClosed -= OverlayClosed;
            if (popup != null) popup.ClosePopup();
        }
        frame.OnUiClosed += OverlayClosed;
        popup.OnPopupClose += _ =>
        {
            if (done) return;
            done = true;
            frame.OnUiClosed -= OverlayClosed;
            frame.CloseUI();
        };
    }

    public override void HighlightSearchTerms(string[] searchWords)
    {
        base.HighlightSearchTerms(searchWords);
        HighlightWordsInTextComponent(_spaceName, searchWords);
        HighlightWordsInTextComponent(_description, searchWords);
    }
}
