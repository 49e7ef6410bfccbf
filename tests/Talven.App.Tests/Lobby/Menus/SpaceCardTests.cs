/*
 * Checks the buttons on a saved-space card and the popups they open. A card is built inside a
 * browser frame with an ExistingSpaceProvider behind it; a click runs through the card, and for
 * featuring through the provider, to the published SpaceListState, whose handler is the recording
 * Edits. Tests then compare the sent edits, the popup texts and the list's availability. The role
 * is set in the constructor through the static PermissionManager, so a test that needs another
 * role must set it before building its card.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.PermissionSystem;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Assets;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Lobby.Menus;

public class SpaceCardTests : PopupTestBase
{
    /// <summary>Edits that answer at once, as the prefetch does once the service has answered.</summary>
    private sealed class Edits : SpaceListState.ICallbackHandler
    {
        /// <summary>
        /// Edits in the order they were asked for, each as a verb and its argument, so a test can
        /// check content, order and count together.
        /// </summary>
        public List<string> Sent { get; } = new();
        public bool Succeed = true;
        public void UserRequestReloadOfSpaceList() => Sent.Add("reload");
        public void UserRequestReloadOfRoomList() { }
        public void DuplicateSpaceEntry(BackendFileInfo indexFile, string copyName) => Sent.Add("duplicate " + copyName);
        public void DeleteSpaceEntry(BackendFileInfo indexFile) => Sent.Add("delete " + indexFile.id);
        public void RenameSpaceEntry(BackendFileInfo indexFile, string newSpaceName) => Sent.Add("rename " + newSpaceName);
        public void SetFeaturedSpaceEntry(BackendFileInfo indexFile, bool favorite, Action<bool>? onDone)
        {
            Sent.Add("feature " + favorite);
            // Calls back before returning, so the click that started the edit already sees its
            // result.
            onDone?.Invoke(Succeed);
        }
        public void LazyRequestOfSpaceList() { }
        public void AdditiveRequestOfSpaceList() { }
    }

    private readonly Edits _edits = new();
    private readonly SpaceListState _spaces;
    private readonly GenericBrowserFrame _frame;
    private readonly SessionBrowser _browser;

    public SpaceCardTests()
    {
        _spaces = new SpaceListState { CallbackHandler = _edits };
        _spaces.Publish(true);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _frame = BrowserFrameAssets.CreateFrame(canvas.Transform);
        var so = new SceneObject("Lobby");
        // The browser is there for its frame reference, so its object stays inactive and its own
        // start-up does not run.
        so.SetActive(false);
        _browser = so.AddComponent<SessionBrowser>();
        _browser._browserFrame = _frame;
        PermissionManager.SetPermission(UserPermission.Admin);
    }

    /// <summary>
    /// The title goes into the JSON unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static BackendFileInfo Space(string id, string title, params string[] tags) => new()
    {
        id = id, fileName = id + ".space", tags = tags.ToList(), customMetaData = "{\"Title\":\"" + title + "\",\"Description\":\"About " + title + "\"}",
    };

    /// <summary>
    /// Builds a wired card for the file. Pass a provider when several cards must share its popups,
    /// or when the test reads them; otherwise the card gets one of its own. Leaving featured null
    /// keeps the card's default feature permission.
    /// </summary>
    private ExistingSpaceEntryUI Card(BackendFileInfo file, bool showFeatured, UserPermission? featured = null, ExistingSpaceProvider? provider = null)
    {
        var so = new SceneObject("Card");
        so.Transform.SetParent(_frame.Transform, false);
        var card = so.AddComponent<ExistingSpaceEntryUI>();
        Button Child(string name) { var c = new SceneObject(name); c.Transform.SetParent(so.Transform, false); return c.AddComponent<Button>(); }
        card._launchBtn = Child("Launch");
        card._renameBtn = Child("Rename");
        card._duplicateBtn = Child("Duplicate");
        card._deleteBtn = Child("Delete");
        card._setFeaturedBtn = Child("Feature");
        card._unFeatureBtn = Child("Unfeature");
        card._buttonPermissionOccluder = new SceneObject("Occluder");
        card._buttonPermissionOccluder.Transform.SetParent(so.Transform, false);
        card._buttonLessFeatured = new SceneObject("Marker");
        card._buttonLessFeatured.Transform.SetParent(so.Transform, false);
        if (featured is { } f) card._featuredPermission = new TalvenPermission { UserPermission = f };
        card.Frame = _frame;
        // The wired card gets a frame to start before values are assigned.
        Host.Step(1);
        var entry = new ExistingSpaceDataEntry();
        entry.Init(file, System.Numerics.Vector2.One);
        provider ??= new ExistingSpaceProvider(_browser, null, _spaces, (_, _) => { }, null, null, null, showFeatured);
        card.AssignValues(entry, (_, _) => { }, provider.SetSpaceAsFavorite, provider.SetSpaceAsNotFavorite, showFeatured);
        return card;
    }

    /// <summary>
    /// Editing follows the role: Admin and Author may edit, Viewer may not. The feature button
    /// depends on its own permission and on the group: an Author fails when Admin is required, a
    /// Viewer passes when no permission is set, and showFeatured false hides the button even from
    /// an Admin.
    /// </summary>
    [Theory]
    [InlineData(UserPermission.Admin, null, true, true, true)]
    [InlineData(UserPermission.Author, UserPermission.Admin, true, false, true)]
    [InlineData(UserPermission.Viewer, null, false, true, true)]
    [InlineData(UserPermission.Admin, null, true, false, false)]
    public void Edit_and_feature_buttons_follow_role_permission_and_group(UserPermission role, UserPermission? featured, bool edits, bool featureButton, bool showFeatured)
    {
        PermissionManager.SetPermission(role);
        var plain = Card(Space("a", "Alpha"), showFeatured, featured);
        Assert.Equal(edits, plain._renameBtn!.Interactable);
        Assert.Equal(edits, plain._deleteBtn!.Interactable);
        // The occluder covers the edit buttons exactly when they cannot be used.
        Assert.Equal(!edits, plain._buttonPermissionOccluder!.ActiveSelf);
        Assert.Equal(featureButton, plain._setFeaturedBtn!.SceneObject.ActiveSelf);
        Assert.False(plain._unFeatureBtn!.SceneObject.ActiveSelf);

        // The tag makes the space featured, so the un-feature button takes the place of the
        // feature button under the same permission. The marker follows showFeatured alone, as the
        // Author row shows.
        var star = Card(Space("b", "Beta", TagDefinitions.WorkspaceFeatured), showFeatured, featured);
        Assert.Equal(featureButton, star._unFeatureBtn!.SceneObject.ActiveSelf);
        Assert.Equal(showFeatured, star._buttonLessFeatured!.ActiveSelf);
        Assert.True(star.IsFeatured);
    }

    [Fact]
    public void Featuring_twice_sends_once_and_undo_on_the_unfeatured_notice_features_again()
    {
        var provider = new ExistingSpaceProvider(_browser, null, _spaces, (_, _) => { }, null, null, null, true);
        var card = Card(Space("a", "Alpha"), true, null, provider);
        card.OnSetFeaturedClick();
        // Ignored although the first request has already been answered, so a double click sends
        // one edit.
        card.OnSetFeaturedClick();
        Assert.Equal(new[] { "feature True" }, _edits.Sent);
        Host.Step(2);
        Assert.Equal("Space featured", provider.FeaturePopup!.MessageText!.Text);

        // Uses the same provider, because it holds both notices and un-featuring must take down
        // the earlier "Space featured" one.
        var featuredCard = Card(Space("b", "Beta", TagDefinitions.WorkspaceFeatured), true, null, provider);
        featuredCard.OnUnFeatureClick();
        Host.Step(2);
        Assert.Null(provider.FeaturePopup);
        var notice = provider.UnFeaturePopup!;
        Assert.Equal("Un-featured space", notice.MessageText!.Text);
        Assert.Equal("Undo", SlotText(notice, 0));
        // Undo goes through the same path as featuring by hand: it sends a new edit and brings the
        // featured notice back.
        Slot(notice, 0).OnClick.Invoke();
        Host.Step(2);
        Assert.Equal(new[] { "feature True", "feature False", "feature True" }, _edits.Sent);
        Assert.Equal("Space featured", provider.FeaturePopup!.MessageText!.Text);
        provider.Dispose();
    }

    [Fact]
    public void Rename_holds_the_list_occluded_until_the_popup_closes_by_any_means()
    {
        var card = Card(Space("a", "Alpha"), true);
        // Set first so the test can tell that closing the popup brings back this value from
        // EditInProgress.
        _spaces.SpaceAvailable.Set(Availability.Available);
        var popup = card.OnRenameClick()!;
        Assert.Equal(Availability.EditInProgress, _spaces.SpaceAvailable.Value);
        Assert.Equal("Alpha", popup.InputField!.Text);
        popup.InputField.Text = "Gamma";
        // Slot 1 confirms. The steps after it give the popup time to close, which is when the list
        // is released.
        Slot(popup, 1).OnClick.Invoke();
        Host.Step(60);
        Assert.Equal("rename Gamma", _edits.Sent.Single());
        Assert.Equal(Availability.Available, _spaces.SpaceAvailable.Value);

        var again = card.OnRenameClick()!;
        // Closing without confirming must release the list too, or it would stay occluded, and
        // must send nothing.
        again.ClosePopup();
        Host.Step(60);
        Assert.Equal(Availability.Available, _spaces.SpaceAvailable.Value);
        Assert.Single(_edits.Sent);
    }

    [Fact]
    public void The_duplicate_popup_offers_a_copy_name_and_closes_with_the_frame_overlay()
    {
        var card = Card(Space("a", "Alpha"), true);
        var popup = card.OnDuplicateClick()!;
        Assert.Equal("Alpha Copy", popup.InputField!.Text);
        // Closing the frame's overlay takes the popup with it. No duplicate edit is sent, as the
        // final check shows by finding the delete alone.
        _frame.CloseUI();
        Host.Step(60);
        Assert.DoesNotContain(OpenPopups(), p => p == popup);

        var delete = card.OnDeleteClick()!;
        Assert.Equal("Delete Alpha?", delete.MessageText!.Text);
        Slot(delete, 1).OnClick.Invoke();
        Host.Step(60);
        // The popup names the space by title, but the edit carries its id.
        Assert.Equal(new[] { "delete a" }, _edits.Sent);
        Assert.Equal(Availability.Available, _spaces.SpaceAvailable.Value);
    }
}
