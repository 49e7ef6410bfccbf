/*
 * Walks through the offline-download menu as a user would: listing spaces, choosing some, watching
 * their cards and leaving. OpenMenu brings the lobby to the point where the menu is active, with
 * the given spaces available. DownloadSpaceClicked then adds cards to Downloads, keyed by space
 * id, and tests push progress, completion or errors into a card by hand, so nothing is really
 * downloaded. The offline button, its tooltip and the selection message follow from the state of
 * those cards, usually one frame later.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Content.Storage;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.Tests.Lobby.Menus;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Launch;

/// <summary>The offline-download menu: training spaces only, one card per space, errors with retry and remove, and when going offline is allowed.</summary>
public sealed class DownloadSpaceOfflineBrowserTests : LobbyTestBase
{
    private DownloadSpaceOfflineBrowser _menu = null!;

    /// <summary>
    /// The tags decide whether a space is listed. The error texts below use the bare id, without
    /// the .space ending of the file name.
    /// </summary>
    private static BackendFileInfo Space(string id, params string[] tags) => new()
    {
        id = id, originalFileName = id + ".space", fileExtension = "space", tags = tags.ToList(),
    };

    /// <summary>
    /// The order matters: the list is filled before it is declared available, the menu's start-up
    /// has to finish, and the flow state must be PrepareOfflineMode before activation because
    /// another state hides the menu.
    /// </summary>
    private void OpenMenu(params BackendFileInfo[] spaces)
    {
        Open();
        Spaces.SpaceList.Set(spaces.ToList());
        Spaces.SpaceAvailable.Set(Availability.Available);
        _menu = Lobby._userMenu!.GetComponent<Talven.Common.UserMenu.UserMenu>()!._downloadSpacesForOfflineMenu!.GetComponent<DownloadSpaceOfflineBrowser>()!;
        Host.RunUntil(() => _menu.Started, 60, "the menu's start-up");
        Assert.False(_menu.SceneObject.ActiveSelf);
        User.UserFlowState.Set(FlowState.PrepareOfflineMode);
        _menu.ActivateMenu();
        Host.Step(3);
    }

    /// <summary>
    /// Single makes a missing or doubled entry fail at once.
    /// </summary>
    private ExistingSpaceDataEntry Listed(string id) => _menu.Provider!.LatestEntries.Single(e => e.FileInfo!.id == id);

    [Fact]
    public void Only_training_spaces_are_listed_and_without_any_the_frame_says_so()
    {
        OpenMenu(Space("train", TagDefinitions.WorkspaceTraining), Space("plain"), Space("demo", TagDefinitions.WorkspaceTraining, TagDefinitions.DemoSpace));
        // The demo space carries the training tag as well, so its absence shows that the demo tag
        // outweighs it.
        Assert.Equal(new[] { "train" }, _menu.Provider!.LatestEntries.Select(e => e.FileInfo!.id));
        Assert.Equal(new[] { "Space name", "Last modified", "File size" }, _menu._sortDropdown!.Entries.Select(e => e.Title));
        Assert.Equal((ThumbnailSortMode.Title, true), (_menu._browserFrame!.State.SortMode.Value, _menu._browserFrame.State.SortSmallestFirst.Value));

        Spaces.SpaceList.Set(new List<BackendFileInfo> { Space("plain") });
        // Moves away from Available and back, so the shorter list arrives as a new change.
        Spaces.SpaceAvailable.Set(Availability.Requested);
        Spaces.SpaceAvailable.Set(Availability.Available);
        Host.Step(3);
        var message = _menu._browserFrame.EmptyContentMessage!;
        Assert.True(message.SceneObject.ActiveInHierarchy);
        Assert.Equal(DownloadSpaceOfflineBrowser.NoContentMessage, message.Text);
    }

    [Fact]
    public void A_click_adds_one_card_and_going_offline_waits_for_every_card_to_finish_or_fail()
    {
        OpenMenu(Space("a", TagDefinitions.WorkspaceTraining), Space("b", TagDefinitions.WorkspaceTraining));
        Host.Step();
        Assert.False(_menu._goOfflineButton!.Interactable);
        Assert.True(_menu._selectSpacesMsg!.ActiveSelf);
        Assert.Equal(DownloadSpaceOfflineBrowser.SelectTooltip, _menu._goOfflineButtonTooltip!.GetTooltip());

        // The second click on a must not start another download, so three clicks leave two cards.
        _menu.DownloadSpaceClicked(Listed("a"), null);
        _menu.DownloadSpaceClicked(Listed("a"), null);
        _menu.DownloadSpaceClicked(Listed("b"), null);
        Host.Step();
        Assert.Equal(2, _menu.Downloads.Count);
        Assert.Equal(2, _menu._sideBarList!.ChildCount);
        Assert.False(_menu._goOfflineButton.Interactable);
        Assert.Equal(DownloadSpaceOfflineBrowser.WaitingTooltip, _menu._goOfflineButtonTooltip.GetTooltip());

        var a = _menu.Downloads["a"];
        a.SetProgress(0.5f);
        Host.Step(5);
        // The bar glides towards its value: a few frames after 0.5 was set it has left zero but
        // not yet arrived.
        Assert.InRange(a.VisualizedPercentage, 0.01f, 0.49f);
        Assert.True(a._progressBar!.SceneObject.ActiveSelf);
        a.Complete();
        // With false and ChildContent the space itself is usable, so the card raises no popup and
        // does not hold back going offline.
        _menu.Downloads["b"].Error(new OfflineProgressError(false, OfflineErrorType.ChildContent));
        Host.Step();
        // A completed card hides its bar; a child-content failure keeps it, unreddened, and counts as finished.
        Assert.False(a._progressBar.SceneObject.ActiveSelf);
        Assert.True(_menu.Downloads["b"]._progressBar!.SceneObject.ActiveSelf);
        Assert.Null(_menu.Downloads["b"].ErrorPopup);
        Assert.True(_menu._goOfflineButton.Interactable);
        Assert.False(_menu._selectSpacesMsg.ActiveSelf);
        Assert.Equal(DownloadSpaceOfflineBrowser.ReadyTooltip, _menu._goOfflineButtonTooltip.GetTooltip());

        // Leaving through close empties the side bar and returns to the normal flow.
        _menu._closeBtn!.OnClick.Invoke();
        Host.Step();
        Assert.Empty(_menu.Downloads);
        Assert.False(_menu.SceneObject.ActiveSelf);
        Assert.Contains("flow Normal", UserSent.Sent);
    }

    /// <summary>
    /// One row for each error that raises a popup, with texts for a space named a. The last row has
    /// a plain header and names no space. ChildContent is absent because it shows no popup.
    /// </summary>
    public static TheoryData<OfflineErrorType, string, string> Errors => new()
    {
        { OfflineErrorType.Undefined, "Unknown error", "An unknown error occurred. a could not be downloaded" },
        { OfflineErrorType.Content, "Content error", "We had trouble downloading some of your content in a" },
        { OfflineErrorType.ContentSpace, "Space error", "Error downloading a" },
        { OfflineErrorType.Environment, "Environment error", "We had trouble downloading the environment for a" },
        { OfflineErrorType.Procedure, "Procedure error", "We had trouble downloading a key procedure in a" },
        { OfflineErrorType.PPEEquipment, "Error", "We had trouble downloading required base files" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_failed_download_turns_its_bar_red_and_offers_retry_into_a_new_card_and_remove(OfflineErrorType type, string header, string message)
    {
        OpenMenu(Space("a", TagDefinitions.WorkspaceTraining));
        _menu.DownloadSpaceClicked(Listed("a"), null);
        var card = _menu.Downloads["a"];
        card.Error(new OfflineProgressError(true, type));
        Host.Step();
        var popup = card.ErrorPopup!;
        Assert.Equal((header, message), (popup.HeaderText!.Text, popup.MessageText!.Text));
        // The popup has a fixed set of slots, so only the active ones are compared, in their
        // order.
        Assert.Equal(new[] { "Retry", "Remove" }, popup.ButtonSlots.Where(b => b.SceneObject.ActiveSelf).Select(b => b.GetComponentInChildren<Label>(true)!.Text));
        Assert.Equal(DownloadSpaceProgressHolder.FailedBarColor, card._progressBar!.Color);
        // A failed card counts as finished, so the button opens even though nothing was
        // downloaded.
        Assert.True(_menu._goOfflineButton!.Interactable);

        popup.ButtonSlots[0].OnClick.Invoke();
        Host.Step();
        // Retry puts a new card under the same key and destroys the old one. A reference to the
        // old card is stale from here on, and the new unfinished card blocks the button again.
        var fresh = _menu.Downloads["a"];
        Assert.NotSame(card, fresh);
        Assert.True(card.IsDestroyed);
        Assert.False(fresh.GetCompleted());
        Assert.False(_menu._goOfflineButton.Interactable);

        fresh.Error(new OfflineProgressError(true, type));
        // Slot 1 is Remove. It takes away the last card, so the message asking for a selection
        // returns.
        fresh.ErrorPopup!.ButtonSlots[1].OnClick.Invoke();
        Host.Step();
        Assert.Empty(_menu.Downloads);
        Assert.True(_menu._selectSpacesMsg!.ActiveSelf);
    }

    [Fact]
    public void A_flow_state_other_than_the_preparation_hides_the_menu()
    {
        OpenMenu(Space("a", TagDefinitions.WorkspaceTraining));
        Assert.True(_menu.SceneObject.ActiveSelf);
        // Only the flow state changes, without a press on close, so the menu must be reacting to
        // the state itself.
        User.UserFlowState.Set(FlowState.Normal);
        Host.Step();
        Assert.False(_menu.SceneObject.ActiveSelf);
        // Hiding also drops the provider, so the entries read through it are available only while
        // the menu is open.
        Assert.Null(_menu.Provider);
    }
}
