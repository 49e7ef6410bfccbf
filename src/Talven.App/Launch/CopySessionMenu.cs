/*
 * Lets the user name and confirm a copy of one saved space. PopulateCopyView remembers the entry,
 * fills the dialog and opens it with the name ready for editing; OnSessionCopy hands that entry's
 * file and the typed name to the space list's callback handler, which does the copying.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>The dialog that copies a saved space under a new name.</summary>
public class CopySessionMenu : Component
{
    [SerializeField] internal Image? _thumbnail;
    [SerializeField] internal Image? _panoramaThumbnail;
    [SerializeField] internal Button? _invisibleCloseButton;
    [SerializeField] internal Button? _copyButton;
    [SerializeField] internal Button? _editNameButton;
    [SerializeField] internal Label? _userName;
    [SerializeField] internal InputField? _copyNameField;

    private ExistingSpaceDataEntry? _entry;
    private SpaceListState? _spaceListState;

    protected override void Awake()
    {
        _copyButton?.OnClick.AddListener(OnSessionCopy);
        _invisibleCloseButton?.OnClick.AddListener(CloseUI);
        _editNameButton?.OnClick.AddListener(EditSessionName);
        // The state may not exist yet at this point; OnSessionCopy asks again if this gave
        // nothing.
        _spaceListState = TalvenStateManager.GetSingleton<SpaceListState>(true);
    }

    public void PopulateCopyView(ExistingSpaceDataEntry entry, string userName, Sprite? thumbnail, bool panorama)
    {
        if (_copyNameField is not null) _copyNameField.Interactable = false;
        _entry = entry;
        // Set without notifying, so filling in the suggestion does not count as typing. A space
        // titled "Lobby" is offered as "Lobby Copy".
        _copyNameField?.SetTextWithoutNotify((entry.FileInfo?.GetDisplayTitle() ?? "") + " Copy");
        if (_userName is not null) _userName.Text = userName;
        var shown = panorama ? _panoramaThumbnail : _thumbnail;
        if (shown is not null) shown.Sprite = thumbnail;
        // Both images are switched each time, because the dialog is reused and the previous space
        // may have shown the other one.
        _panoramaThumbnail?.SceneObject.SetActive(panorama);
        _thumbnail?.SceneObject.SetActive(!panorama);
        // The dialog is activated before the name field is focused.
        SceneObject.SetActive(true);
        EditSessionName();
    }

    public void EditSessionName()
    {
        if (_copyNameField is null) return;
        _copyNameField.Interactable = true;
        _copyNameField.ActivateInputField();
        _copyNameField.MoveTextEnd(false);
    }

    public void OnSessionCopy()
    {
        _spaceListState ??= TalvenStateManager.GetSingleton<SpaceListState>(true);
        // Without a file or a handler nothing is duplicated, yet the dialog still closes.
        if (_entry?.FileInfo is { } file) _spaceListState?.CallbackHandler?.DuplicateSpaceEntry(file, _copyNameField?.Text ?? "");
        CloseUI();
        _ = new CustomAnalyticsEvent("SessionBrowser", new Dictionary<string, object?> { ["Action"] = "CopySpace" });
    }

    public void CloseUI() => SceneObject.SetActive(false);
}
