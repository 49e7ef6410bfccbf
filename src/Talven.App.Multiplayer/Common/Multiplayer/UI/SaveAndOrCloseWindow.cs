/*
 * Runs the dialogs for saving and leaving, each step passing its continuation to the next as a
 * callback. SaveSpace reads the loaded space's id from the room's properties: with an id it lists
 * the saved spaces and asks about overwriting, without one it asks for a name. Both ways meet in
 * SaveSpaceWithThumbnailAndPanorama, which takes the pictures, saves and reports the outcome.
 * ExitSpaceFlow offers a save first to authors and then leaves the room. Init must come before
 * these flows, since they reach the room and the space through what it hands in.
 */
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Multiplayer.Loading;
using Talven.Multiplayer.Matchmaking;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Common.Multiplayer.UI;

/// <summary>
/// The dialogs that save the session's space (a first save names it, later ones overwrite it), leave the
/// session, or save before travelling. Saving takes the space's thumbnail and panorama first.
/// </summary>
public class SaveAndOrCloseWindow : Component, IUsesServices
{
    /// <summary>
    /// Matched as a whole entry in a file's tags. It changes only the wording of the overwrite
    /// question, not its buttons.
    /// </summary>
    public const string FeaturedTag = "|tvq|workspacefeatured";
    public const string SomethingWentWrong = "Something went wrong. Please try again.";
    private const float DialogOffsetZ = -20f;

    /// <summary>
    /// Null means the session's space has no saved file yet. SaveSpace sets it anew each time, and
    /// the listing's callback and the Overwrite button read it when they run.
    /// </summary>
    private string? _loadedSpaceId;
    private IMatchMaker? _matchMaker;
    private ContentSpaceManager? _contentSpaceManager;
    private MultiplayerStateManager? _multiplayerStateManager;
    private SpawnVRPanorama? _vRPanorama;
    private LmsStateHolder? _lmsState;
    private Transform? _popupParent;
    /// <summary>
    /// Holds the one open dialog of a flow and also the spinner shown while listing, so closing
    /// this field clears whichever of them is up.
    /// </summary>
    private TalvenPopup? _saveAndOrClosePopup;
    private TalvenPopup? _progressPopup;
    private TalvenPopup? _errorPopup;
    /// <summary>
    /// Used by the overwrite path; the naming path hands its own onDone along as an argument
    /// instead.
    /// </summary>
    private Action? _onDone;

    /// <summary>The root's services, which name the space's capture that a save takes its pictures with.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public virtual void Init(IMatchMaker matchMaker, ContentSpaceManager contentSpaceManager, MultiplayerStateManager multiplayerStateManager)
    {
        _matchMaker = matchMaker;
        _contentSpaceManager = contentSpaceManager;
        _multiplayerStateManager = multiplayerStateManager;
    }

    protected override void Awake()
    {
        // Until this callback has run the field is null, and ExitSpaceFlow then counts the session
        // as not in training.
        TalvenStateManager.WaitForSingleton<LmsStateHolder>(this, () => _lmsState = TalvenStateManager.GetSingleton<LmsStateHolder>(true));
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    /// <summary>The capture a save takes its pictures with: the one set, else the root's.</summary>
    public SpawnVRPanorama? Panorama
    {
        // A candidate must be non-null and also pass the engine object's own truth test. One that
        // fails either falls through, from the set capture to the root's and then to null. Nothing
        // is cached, so each read chooses again.
        get => _vRPanorama is { } set && set ? set : Services?.Get<SpawnVRPanorama>() is { } capture && capture ? capture : null;
        set => _vRPanorama = value;
    }

    private static PopupManager? Popups => PopupManager.ExistingInstance;

    private static PopupButton Button(string text, Action? onClick) => new(text, onClick, StylableButton.ColorTheme.Standard);

    private void ShowRequestPopup(string header, string message, List<PopupButton> buttons, PopupManager.MessageType type)
    {
        // The old dialog goes first, because the field is about to be overwritten and would lose
        // its only handle here.
        Close(ref _saveAndOrClosePopup);
        _saveAndOrClosePopup = Popups?.CallRequestPopup(new RequestPopupSettings
        {
            Header = header, Message = message, Buttons = buttons, MessageType = type, ParentTransform = _popupParent, OffsetZ = DialogOffsetZ,
        });
    }

    /// <summary>
    /// Takes the field by reference so that it is emptied too; closing a second time then does
    /// nothing.
    /// </summary>
    private static void Close(ref TalvenPopup? popup)
    {
        if (popup is not null && popup) popup.ClosePopup();
        popup = null;
    }

    private static void Fade(string message, PopupManager.MessageType type) =>
        Popups?.CallFadePopup(new PopupSettings { Message = message, MessageType = type });

    // ---- saving ----

    public void SaveSpaceFlow(Action? onDone, Action? onCancel, bool travelling, Transform? popupParent)
    {
        _popupParent = popupParent;
        ShowRequestPopup("Save space", "Save space?",
            [Button("Cancel", null), Button("Save", () => SaveSpace(onDone, onCancel, travelling, popupParent))], PopupManager.MessageType.save);
    }

    public void SaveSpace(Action? onDone, Action? onCancel, bool travelling, Transform? popupParent)
    {
        _onDone = onDone;
        _popupParent = popupParent;
        _loadedSpaceId = _matchMaker?.GetRoomProperties().GetValueOrDefault(TalvenSessionProperties.LoadedContentSpaceIdKey);
        // Empty is folded into null because SaveToBackend treats any non-null id as a file to
        // overwrite. An id of "a1" leads to the overwrite question, a missing or empty one to
        // NameRequired.
        if (string.IsNullOrEmpty(_loadedSpaceId)) _loadedSpaceId = null;
        if (_loadedSpaceId is not null) DoSaveSpace(onCancel, travelling);
        else NameRequired(onDone, onCancel);
    }

    private void DoSaveSpace(Action? onCancel, bool travelling)
    {
        Close(ref _saveAndOrClosePopup);
        _saveAndOrClosePopup = Popups?.CallProgressSpinner("Please wait...", false, TalvenPopup.ColorTheme.Bright);
        // The id must match exactly, case included. The record is fetched for its title and tags,
        // which the question needs; no match arrives as null.
        ListSpaces(list => CheckForExistingSaveFile(list.FirstOrDefault(f => string.Equals(f.id, _loadedSpaceId, StringComparison.Ordinal)), onCancel, travelling),
            // A listing that fails must not leave the spinner up with nothing to follow.
            _ =>
            {
                Close(ref _saveAndOrClosePopup);
                Fade(SomethingWentWrong, PopupManager.MessageType.error);
            });
    }

    private void CheckForExistingSaveFile(BackendFileInfo? file, Action? onCancel, bool travelling)
    {
        Close(ref _saveAndOrClosePopup);
        if (file is null)
        {
            // Nothing is saved and _onDone is not run, so an exit or journey waiting on it does
            // not go ahead.
            Fade(SomethingWentWrong, PopupManager.MessageType.error);
            return;
        }
        void Overwrite() => SaveSpaceWithThumbnailAndPanorama(_loadedSpaceId, false, _ => _onDone?.Invoke(), null);
        // When travelling, the first button runs _onDone at once without a save; otherwise it only
        // cancels. The second button saves over the loaded file in both cases.
        var buttons = travelling
            ? new List<PopupButton> { Button("Travel without saving", () => _onDone?.Invoke()), Button("Overwrite and travel", Overwrite) }
            : new List<PopupButton> { Button("Cancel", onCancel), Button("Overwrite", Overwrite) };
        if (file.tags?.Contains(FeaturedTag) == true)
            ShowRequestPopup("Overwrite featured space",
                "This space is featured to everyone in the workspace. Are you sure you wish to overwrite it?", buttons, PopupManager.MessageType.save);
        else
            ShowRequestPopup("Overwrite space", "Overwrite current space " + TextUtil.StringWithMaxCharacters(file.GetDisplayTitle() ?? "", 30) + "?",
                buttons, PopupManager.MessageType.save);
    }

    private void NameRequired(Action? onDone, Action? onCancel)
    {
        Close(ref _saveAndOrClosePopup);
        // Shared by the two lambdas: typing replaces it and Save reads it when pressed. Pressing
        // Save with nothing typed passes "", which UserNameInput turns away.
        string entered = "";
        var popup = Popups?.CallInputPopup("Give your space a name", "", text => entered = text, PopupManager.MessageType.request,
            [Button("Cancel", onCancel), Button("Save", () => UserNameInput(entered, onDone, onCancel))], TalvenPopup.ColorTheme.Bright);
        if (popup is not null) popup.RestrictValidCharacters = true;
        _saveAndOrClosePopup = popup;
    }

    private void UserNameInput(string name, Action? onDone, Action? onCancel)
    {
        // A name of spaces alone is refused as well; Ok brings the name dialog back with the same
        // callbacks.
        if (string.IsNullOrWhiteSpace(name))
        {
            ShowRequestPopup("Name required", "Spaces must be named", [Button("Ok", () => NameRequired(onDone, onCancel))], PopupManager.MessageType.warning);
            return;
        }
        // The save calls take no name, so the title is put on the active space before they run.
        if (_contentSpaceManager?.ActiveContentSpace is { } space) space.Title = name;
        SaveSpaceWithThumbnailAndPanorama(null, false, success =>
        {
            if (success)
            {
                // Comes before onDone, which may be ExitSpace: the property has to be written
                // while the session is still in the room.
                SetRoomProperty();
                onDone?.Invoke();
                return;
            }
            Fade(SomethingWentWrong, PopupManager.MessageType.error);
            NameRequired(onDone, onCancel);
        }, null);
    }

    private void SetRoomProperty()
    {
        // Read after the save, when the manager holds the loaded file. Without an id the room
        // keeps its properties, and the next SaveSpace goes by those.
        var id = _contentSpaceManager?.LoadedSpaceFile?.id;
        if (_matchMaker is null || id is null) return;
        var table = new Dictionary<string, string> { [TalvenSessionProperties.LoadedContentSpaceIdKey] = id };
        _matchMaker.SetRoomProperties(table);
        Log.Info("[SaveAndOrCloseWindow] SaveAdOrCloseWindow " + PrintableRoomProperties(_matchMaker.GetRoomProperties()));
        if (_contentSpaceManager?.ActiveContentSpace?.Title is { } title) _multiplayerStateManager?.SendContentSpaceNameChange(title);
    }

    /// <summary>The room's properties for the log, the password's value left out.</summary>
    public static string PrintableRoomProperties(IReadOnlyDictionary<string, string> properties) =>
        "{" + string.Join(", ", properties.Select(p => p.Key + "=" + (p.Key == TalvenSessionProperties.RoomPwLookupKey ? "***" : p.Value))) + "}";

    /// <summary>
    /// A null spaceId saves a new file. onDone gets true once the backend has answered, or false
    /// after the user has acknowledged the error.
    /// </summary>
    public void SaveSpaceWithThumbnailAndPanorama(string? spaceId, bool closeOnDone, Action<bool>? onDone, List<string>? additionalTags)
    {
        _progressPopup = Popups?.CallProgressSpinner("Saving space", false, TalvenPopup.ColorTheme.Bright);
        void Save()
        {
            var thumbnail = TakeThumbnail();
            var panorama = GetPanoramaThumbnail();
            SaveToBackend(spaceId, thumbnail, panorama, closeOnDone, additionalTags, _ =>
            {
                Close(ref _progressPopup);
                onDone?.Invoke(true);
                Fade("Saved successfully", PopupManager.MessageType.message);
            }, error =>
            {
                // The spinner and any earlier error dialog go first, so a repeated failure leaves
                // a single error dialog up.
                Close(ref _progressPopup);
                Close(ref _errorPopup);
                _errorPopup = Popups?.CallRequestPopup(new RequestPopupSettings
                {
                    Header = "Error", Message = error.ErrorText ?? "", MessageType = PopupManager.MessageType.error,
                    Buttons = [Button("Ok", () => onDone?.Invoke(false))],
                });
                // With no dialog there is no Ok to press, so the failure is reported here;
                // otherwise the caller would wait for good.
                if (_errorPopup is null) onDone?.Invoke(false);
            });
        }
        // Save is the capture's callback because it reads the panorama picture that TakePanorama
        // makes. Without a capture the space is saved with both pictures null.
        if (Panorama is { } capture) capture.TakePanorama(Save);
        else Save();
    }

    public byte[]? TakeThumbnail() => Panorama?.TakeThumbnail();

    /// <summary>
    /// Takes no picture itself: it returns what the capture holds at that moment.
    /// </summary>
    public byte[]? GetPanoramaThumbnail() => Panorama?.PanoThumbnailImage;

    /// <summary>The workspace's saved spaces, the shared workspace left out.</summary>
    protected virtual void ListSpaces(Action<List<BackendFileInfo>> onList, Action<TalvenHttpError> onError)
    {
        if (_contentSpaceManager is null) onError(new TalvenHttpError(TalvenErrorStatus.Other, "No content-space manager", false));
        else _contentSpaceManager.ListAllContentSpaces(onList, false, onError);
    }

    /// <summary>Saves the active space over that file, or as a new file without an id.</summary>
    protected virtual void SaveToBackend(string? spaceId, byte[]? thumbnail, byte[]? panorama, bool closeOnDone, List<string>? tags,
        Action<BackendFileInfo?> onDone, Action<TalvenHttpError> onError)
    {
        // The failure goes through onError like a backend error, so the caller's spinner is closed
        // and its error dialog shown.
        if (_contentSpaceManager is null)
        {
            onError(new TalvenHttpError(TalvenErrorStatus.Other, "No content-space manager", false));
            return;
        }
        if (spaceId is not null) _contentSpaceManager.SaveContentSpace(spaceId, thumbnail, panorama, closeOnDone, onDone, null, tags, onError);
        else _contentSpaceManager.SaveContentSpace(thumbnail, panorama, closeOnDone, onDone, null, tags, onError);
    }

    // ---- leaving ----

    public void ExitSpaceFlow(Transform? popupParent, Action? onCancel, Action? onExit)
    {
        _popupParent = popupParent;
        bool training = _lmsState?.TrainingStatus.Value == LmsTrainingStatus.InProgress;
        bool author = PermissionManager.AuthorOrHigher();
        string header = training ? "Confirm Training Exit" : "Exit space";
        // The training text needs a training in progress and a type other than None. With type
        // None, an author is asked about saving and anyone else gets the plain question. A true
        // training flag implies that _lmsState is not null.
        string message = training && _lmsState!.TrainingType.Value != LmsTrainingType.None
            ? "Do you want to exit while there are still incomplete steps?"
            : author ? "Save space before leaving?" : "Exit space?";
        var buttons = new List<PopupButton> { Button("Cancel", onCancel), Button("Exit", () => ExitSpace(onExit)) };
        bool travelling = popupParent is not null;
        // Leaving is passed as the save's onDone, so the room is still joined while the space is
        // saved. The null parent means the save's own dialogs get none.
        if (author) buttons.Add(Button("Save and exit", () => SaveSpace(() => ExitSpace(onExit), onCancel, travelling, null)));
        ShowRequestPopup(header, message, buttons, PopupManager.MessageType.generic);
    }

    public void ExitSpace(Action? onExit)
    {
        // Runs before LeaveRoom, so the callback can still use the room.
        onExit?.Invoke();
        _matchMaker?.LeaveRoom();
    }

    /// <summary>
    /// Asks nothing, saves nothing and runs no callback.
    /// </summary>
    public void CloseAndExitImmediately() => _matchMaker?.LeaveRoom();
}
