/*
 * Drives the save, overwrite and exit dialogs through their buttons and checks the texts, the ids
 * sent for saving, the callbacks and the room's properties. Window answers the listing and the
 * save from fields that a test sets beforehand, and Room keeps its properties in memory. A test
 * starts a flow, fetches the popup by its header with Dialog, and goes on with Press. The loaded
 * space id in the room's properties links the steps: a first save writes it, and its presence
 * turns the next save into an overwrite.
 */
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Common.Multiplayer.UI;
using Talven.Content.Spaces;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Multiplayer.Loading;

/// <summary>The save, overwrite and exit dialogs, with a room of properties and a backend that answers as told.</summary>
public class SaveAndExitDialogTests : PopupTestBase
{
    private sealed class Room : BaseMatchMaker
    {
        public readonly Dictionary<string, string> Properties = new(StringComparer.Ordinal);
        public int Left;
        /// <summary>
        /// Hands out a copy, so a caller that edits the result changes nothing in the room until it
        /// calls SetRoomProperties.
        /// </summary>
        public override Dictionary<string, string> GetRoomProperties() => new(Properties, StringComparer.Ordinal);
        /// <summary>
        /// Merges the given pairs: a key that is not passed keeps its value.
        /// </summary>
        public override void SetRoomProperties(Dictionary<string, string> properties)
        {
            foreach (var (k, v) in properties) Properties[k] = v;
        }
        /// <summary>
        /// The base throws here, so the exit tests need this override. It counts the calls to show
        /// that the room is left once.
        /// </summary>
        public override void LeaveRoom() => Left++;
    }

    /// <summary>
    /// Replaces the two backend calls and answers within the call, so a test sees the outcome of a
    /// pressed button without waiting for a request.
    /// </summary>
    private sealed class Window : SaveAndOrCloseWindow
    {
        /// <summary>
        /// Null makes the listing fail, while an empty list is a valid answer without files.
        /// </summary>
        public List<BackendFileInfo>? Listing = new();
        public TalvenHttpError? SaveError;
        /// <summary>
        /// The ids in the order of the save calls. A null entry stands for a space saved for the
        /// first time.
        /// </summary>
        public readonly List<string?> Saved = new();
        /// <summary>
        /// Must be set before a first save that is meant to succeed, since it is called without a
        /// null check.
        /// </summary>
        public Func<BackendFileInfo>? NewFile;

        protected override void ListSpaces(Action<List<BackendFileInfo>> onList, Action<TalvenHttpError> onError)
        {
            if (Listing is null) onError(new TalvenHttpError(500, "listing failed", false));
            else onList(Listing);
        }

        protected override void SaveToBackend(string? spaceId, byte[]? thumbnail, byte[]? panorama, bool closeOnDone, List<string>? tags,
            Action<BackendFileInfo?> onDone, Action<TalvenHttpError> onError)
        {
            // Recorded before the error is considered, so a failed attempt is in the list too.
            Saved.Add(spaceId);
            if (SaveError is not null)
            {
                onError(SaveError);
                return;
            }
            var file = spaceId is null ? NewFile!() : new BackendFileInfo { id = spaceId };
            // The loaded file is set before onDone runs, so code in that callback already finds
            // the new file there.
            ContentSpaceManager.Instance.LoadedSpaceFile = file;
            onDone(file);
        }
    }

    private readonly Room _room;
    private readonly Window _window;
    private readonly ContentSpace _space;
    private int _done, _cancelled, _exited;

    /// <summary>
    /// Sets up the scene in the order the window needs: the room and the active space exist before
    /// Init receives them.
    /// </summary>
    public SaveAndExitDialogTests()
    {
        _room = new SceneObject("Room").AddComponent<Room>();
        _window = new SceneObject("Dialogs").AddComponent<Window>();
        _space = new SceneObject("Space").AddComponent<ContentSpace>();
        // A first save writes its title to the active space, which the naming test reads back
        // through _space.
        ContentSpaceManager.Instance.ActiveContentSpace = _space;
        _window.Init(_room, ContentSpaceManager.Instance, null!);
        // The exit test fetches this holder as a singleton to set the training state, so it has to
        // be published first.
        new LmsStateHolder().Publish(true);
        Host.Step();
    }

    /// <summary>
    /// Steps once so that a requested popup can appear, then demands exactly one active popup with
    /// this header. Calling it is therefore already an assertion.
    /// </summary>
    private TalvenPopup Dialog(string header)
    {
        Host.Step();
        return Assert.Single(OpenPopups(), p => p.HeaderText?.Text == header && p.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Hidden slots are skipped, so the array holds what the user sees, in slot order.
    /// </summary>
    private static string[] ButtonTexts(TalvenPopup popup) =>
        popup.ButtonSlots.Where(b => b.SceneObject.ActiveSelf).Select(b => b.GetComponentInChildren<Label>(true)!.Text).ToArray();

    /// <summary>
    /// Throws when no visible button has this text, so a missing button fails the test here.
    /// </summary>
    private static void Press(TalvenPopup popup, string text) =>
        popup.ButtonSlots.First(b => b.SceneObject.ActiveSelf && b.GetComponentInChildren<Label>(true)!.Text == text).Press();

    /// <summary>
    /// Searches by message and, unlike Dialog, accepts several matches and inactive popups.
    /// </summary>
    private bool Shows(string message)
    {
        Host.Step();
        return OpenPopups().Any(p => p.MessageText?.Text == message);
    }

    [Fact]
    public void TheConfirmationsCancelOnlyCloses()
    {
        _window.SaveSpaceFlow(() => _done++, () => _cancelled++, false, null);
        var dialog = Dialog("Save space");
        Assert.Equal("Save space?", dialog.MessageText!.Text);
        Assert.Equal(new[] { "Cancel", "Save" }, ButtonTexts(dialog));
        Press(dialog, "Cancel");
        // Gives the dialog time to close before its absence is checked.
        Host.Step(30);
        Assert.DoesNotContain(OpenPopups(), p => p.HeaderText?.Text == "Save space" && p.SceneObject.ActiveInHierarchy);
        // Cancel in this dialog runs neither callback, not even the one for cancelling.
        Assert.Equal((0, 0), (_done, _cancelled));
        Assert.Empty(_window.Saved);
    }

    /// <summary>
    /// The permission decides whether saving is offered: a viewer gets two buttons and an author
    /// three. Training in progress changes the header, and for the viewer in a procedure also the
    /// message, while the author is still asked about saving.
    /// </summary>
    public static TheoryData<UserPermission, LmsTrainingStatus, LmsTrainingType, string, string, string[]> Exits => new()
    {
        { UserPermission.Viewer, LmsTrainingStatus.Disabled, LmsTrainingType.None, "Exit space", "Exit space?", new[] { "Cancel", "Exit" } },
        { UserPermission.Author, LmsTrainingStatus.Disabled, LmsTrainingType.None, "Exit space", "Save space before leaving?", new[] { "Cancel", "Exit", "Save and exit" } },
        { UserPermission.Viewer, LmsTrainingStatus.InProgress, LmsTrainingType.Procedure, "Confirm Training Exit",
            "Do you want to exit while there are still incomplete steps?", new[] { "Cancel", "Exit" } },
        { UserPermission.Author, LmsTrainingStatus.InProgress, LmsTrainingType.None, "Confirm Training Exit", "Save space before leaving?",
            new[] { "Cancel", "Exit", "Save and exit" } },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void TheExitDialogFollowsPermissionAndTraining(UserPermission permission, LmsTrainingStatus status, LmsTrainingType type,
        string header, string message, string[] buttons)
    {
        PermissionManager.SetPermission(permission);
        var lms = TalvenStateManager.GetSingleton<LmsStateHolder>()!;
        lms.TrainingStatus.Set(status);
        lms.TrainingType.Set(type);
        _window.ExitSpaceFlow(null, () => _cancelled++, () => _exited++);
        var dialog = Dialog(header);
        Assert.Equal(message, dialog.MessageText!.Text);
        Assert.Equal(buttons, ButtonTexts(dialog));
        Press(dialog, "Exit");
        // One press runs the exit callback and leaves the room, once each and without a further
        // step.
        Assert.Equal((1, 1), (_exited, _room.Left));
    }

    /// <summary>
    /// In both rows the second button confirms the overwrite. The featured row expects a warning
    /// without the title, and both of its buttons mention travelling.
    /// </summary>
    [Theory]
    [InlineData(false, "Overwrite space", "Cancel", "Overwrite")]
    [InlineData(true, "Overwrite featured space", "Travel without saving", "Overwrite and travel")]
    public void AnOverwriteNamesTheSpaceCutTo30OrWarnsAFeaturedOne(bool featured, string header, string first, string second)
    {
        // With an id in the room's properties the save becomes an overwrite of the listed file
        // with that id, so the listing below must contain it.
        _room.Properties[TalvenSessionProperties.LoadedContentSpaceIdKey] = "space-1";
        // 40 letters are over the limit: the dialog shows 27 of them and three dots, 30 characters
        // together.
        var title = new string('T', 40);
        // The featured row changes both the tag on the listed file and the argument passed to
        // SaveSpace.
        _window.Listing = [new BackendFileInfo { id = "space-1", MetaData = new CustomMetaData { Title = title }, tags = featured ? ["|tvq|workspacefeatured"] : [] }];
        _window.SaveSpace(() => _done++, () => _cancelled++, featured, null);
        var dialog = Dialog(header);
        Assert.Equal(featured
            ? "This space is featured to everyone in the workspace. Are you sure you wish to overwrite it?"
            : "Overwrite current space " + new string('T', 27) + "...?", dialog.MessageText!.Text);
        Assert.Equal(new[] { first, second }, ButtonTexts(dialog));
        Press(dialog, second);
        // The existing id is sent, so the file is replaced and no new one is created.
        Assert.Equal(new string?[] { "space-1" }, _window.Saved);
        Assert.Equal(1, _done);
        Assert.True(Shows("Saved successfully"));
    }

    [Fact]
    public void AnEmptyNameIsRequiredAgainAndAFirstSavePublishesTheFileThenTheNextOverwrites()
    {
        // This value must not reach the log. The asserts below expect a line with asterisks in
        // place of a value and no line with this text.
        _room.Properties[TalvenSessionProperties.RoomPwLookupKey] = "hash-of-secret";
        _window.NewFile = () => new BackendFileInfo { id = "new-space", MetaData = new CustomMetaData { Title = "Workshop" } };
        _window.SaveSpace(() => _done++, () => _cancelled++, false, null);
        var input = Dialog("Give your space a name");
        // A name of spaces counts as empty. It leads to the notice, and Ok opens the name dialog
        // again with a cleared field.
        input.InputField!.Text = "   ";
        Press(input, "Save");
        var required = Dialog("Name required");
        Assert.Equal("Spaces must be named", required.MessageText!.Text);
        Press(required, "Ok");
        input = Dialog("Give your space a name");
        Assert.Equal("", input.InputField!.Text);
        input.InputField.Text = "Workshop";
        Press(input, "Save");

        Assert.Equal(new string?[] { null }, _window.Saved);
        Assert.Equal("Workshop", _space.Title);
        // The new id is shared through the room's properties, and this is what makes the second
        // save below an overwrite.
        Assert.Equal("new-space", _room.Properties[TalvenSessionProperties.LoadedContentSpaceIdKey]);
        Assert.Equal(1, _done);
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("[SaveAndOrCloseWindow] SaveAdOrCloseWindow ") && l.Text.Contains("SDEXJVBWM_EJYKTOCOS=***"));
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("hash-of-secret"));

        // The overwrite looks the file up in the listing, so the new file has to be there by now.
        _window.Listing = [new BackendFileInfo { id = "new-space", MetaData = new CustomMetaData { Title = "Workshop" } }];
        _window.SaveSpace(() => _done++, null, false, null);
        Press(Dialog("Overwrite space"), "Overwrite");
        Assert.Equal(new string?[] { null, "new-space" }, _window.Saved);
    }

    /// <summary>
    /// A failure passes through three popups: the backend's own message, the general one after Ok,
    /// and then the name dialog again, so the user can retry.
    /// </summary>
    [Fact]
    public void AFailedSaveShowsTheErrorAndNeverSavedSuccessfully()
    {
        _window.SaveError = new TalvenHttpError(500, "disk full", false);
        _window.NewFile = () => new BackendFileInfo { id = "x" };
        _window.SaveSpace(() => _done++, null, false, null);
        var input = Dialog("Give your space a name");
        input.InputField!.Text = "Broken";
        Press(input, "Save");
        var error = Dialog("Error");
        Assert.Equal("disk full", error.MessageText!.Text);
        Press(error, "Ok");
        Assert.True(Shows(SaveAndOrCloseWindow.SomethingWentWrong));
        Assert.False(Shows("Saved successfully"));
        Assert.Equal(0, _done);
        // No id is written after a failure. Otherwise the next save would try to overwrite a file
        // that was not created.
        Assert.False(_room.Properties.ContainsKey(TalvenSessionProperties.LoadedContentSpaceIdKey));
        Dialog("Give your space a name");
    }

    /// <summary>
    /// Both rows end alike: either the listing itself fails, or it succeeds but lacks the id from
    /// the room's properties.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedListingOrAMissingFileClosesTheSpinnerAndSaysSo(bool listingFails)
    {
        _room.Properties[TalvenSessionProperties.LoadedContentSpaceIdKey] = "shared-space";
        _window.Listing = listingFails ? null : [new BackendFileInfo { id = "other" }];
        _window.SaveSpace(() => _done++, null, false, null);
        Assert.True(Shows(SaveAndOrCloseWindow.SomethingWentWrong));
        // The spinner needs some steps to go away, so its absence is checked after them.
        Host.Step(30);
        Assert.DoesNotContain(OpenPopups(), p => p.MessageText?.Text == "Please wait..." && p.SceneObject.ActiveInHierarchy);
        // A file missing from the listing is not saved as a new one: no save is sent.
        Assert.Empty(_window.Saved);
    }
}
