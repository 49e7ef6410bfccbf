/*
 * Tests the portal browser window from its launch to what a card's buttons do. The constructor
 * publishes the training state, joins the user to a room and builds the window. Tests then publish
 * a list of spaces, open the browser and look at the layouts, the provider or a card found by its
 * title. Connection, permission, training status and services are varied to see how the window and
 * the travel popup respond. Opening depends on the connection, so that is set before the launch.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Content.Spaces;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.PermissionSystem;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The in-space portal browser: its two groups, the pictures of scanned spaces, group travel and placing a portal.</summary>
public sealed class PortalBrowserTests : LobbyTestBase
{
    private readonly SpacePortalBrowser _browser;
    private readonly LmsStateHolder _lms = new();

    public PortalBrowserTests()
    {
        _lms.Publish(true);
        User.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        _browser = PortalBrowserAssets.BuildWindow();
        Host.Step(2);
    }

    /// <summary>
    /// The title and description go into the metadata, and the title is what LaidOut and CardOf
    /// later read back. The id is derived from the name, so names must differ within a test.
    /// </summary>
    private static BackendFileInfo Space(string name, params string[] tags) => new()
    {
        id = "space-" + name, originalFileName = name + ".space", fileExtension = "space", tags = tags.ToList(),
        MetaData = new CustomMetaData { Title = name, Description = "About " + name },
    };

    /// <summary>
    /// The list is set before the availability, so whatever reacts to Available finds the spaces
    /// already in place.
    /// </summary>
    private void Publish(params BackendFileInfo[] spaces)
    {
        Spaces.SpaceList.Set(spaces.ToList());
        Spaces.SpaceAvailable.Set(Availability.Available);
    }

    /// <summary>
    /// Flattens the layouts into one ordered list. Headlines are put in quotes, so a headline
    /// cannot be mistaken for a space with the same title.
    /// </summary>
    private string[] LaidOut() => _browser._browserFrame!.Layouts.SelectMany(l => l.Provider switch
    {
        HeadlineProvider h => new[] { "\"" + h.Entry.Headline + "\"" },
        _ => l.Entries.OfType<ExistingSpaceDataEntry>().Select(e => e.FileInfo!.GetDisplayTitle()!),
    }).ToArray();

    /// <summary>
    /// Waits for four layouts, a headline and a list for both groups, then steps twice more before
    /// the tests look at the cards. It needs a connection, since without one the browser does not
    /// become activated.
    /// </summary>
    private void Open()
    {
        _browser.LaunchBrowser();
        Host.RunUntil(() => _browser.IsActivated && _browser._browserFrame!.Layouts.Count == 4, 20);
        Host.Step(2);
    }

    [Fact]
    public void Featured_spaces_come_first_and_again_among_the_saved_ones_without_template_demo_or_procedure_spaces()
    {
        // Hall carries the featured tag and so appears twice, while the last three spaces are left
        // out of both groups by their tags.
        Publish(Space("Hall", TagDefinitions.WorkspaceFeatured), Space("Lab"), Space("Template", TagDefinitions.TemplateSpace),
            Space("Demo", TagDefinitions.DemoSpace), Space("Training", TagDefinitions.ProcedureSpace));
        Open();
        Assert.Contains("reload", SpacesSent.Sent);
        Assert.Equal(new[] { "\"Featured\"", "Hall", "\"Saved Spaces\"", "Hall", "Lab" }, LaidOut());
    }

    [Fact]
    public void A_failed_list_shows_its_message_and_a_pending_one_lists_nothing()
    {
        Open();
        // The availability changes while the window is open, so the provider has to follow the
        // state rather than a value read at launch.
        Spaces.SpaceAvailable.Set(Availability.Failed);
        Assert.Equal("Failed to get list of spaces", _browser.PortalProvider!.LatestError);
        Spaces.SpaceAvailable.Set(Availability.Requested);
        Assert.False(_browser.PortalProvider.ContentIsReady());
        Assert.Empty(_browser.PortalProvider.LatestEntries);
    }

    /// <summary>
    /// The second value names the expected picture. For quick and scanned spaces the returned file
    /// is null, which leaves nothing to fetch a thumbnail from. A space with any other tag gets the
    /// fallback picture as placeholder and its own file back.
    /// </summary>
    [Theory]
    [InlineData(TagDefinitions.QuickAr, "quick")]
    [InlineData(TagDefinitions.QuickArLegacy, "quick")]
    [InlineData(TagDefinitions.PhysicalSpace, "scanned")]
    [InlineData("plain", "own")]
    public void Quick_ar_and_scanned_spaces_get_their_pictures_and_no_thumbnail_is_fetched(string tag, string picture)
    {
        var space = Space("Site", tag);
        Publish(space);
        Open();
        var provider = _browser.PortalProvider!;
        var entry = provider.LatestEntries.Single();
        // A fresh card is made from the template and filled by the provider directly, so the out
        // values can be checked apart from what the window laid out itself.
        var card = EngineObject.Instantiate(_browser._existingSpaceEntryTemplate!).GetComponent<PortalEntryUI>()!;
        provider.MakeEntryReadyForDisplay(entry, card, Array.Empty<string>(), out var placeholder, out var file, _browser._browserFrame!.State);
        var expected = picture switch
        {
            "quick" => _browser._quickArDefaultThumbnail,
            "scanned" => _browser._scannedSpaceDefaultThumbnail,
            _ => _browser._fallbackThumbnail,
        };
        Assert.Same(expected, placeholder);
        Assert.Equal(picture == "own" ? space : null, file);
        Assert.Equal("Site", card._spaceName!.Text);
        Assert.Equal("About Site", card._description!.Text);
    }

    /// <summary>
    /// Throws when no card has that title, so a space that was not laid out fails the test here.
    /// Cards without an entry or file are passed over.
    /// </summary>
    private PortalEntryUI CardOf(string title) =>
        _browser._browserFrame!.GetComponentsInChildren<PortalEntryUI>().First(c => c.Entry?.FileInfo?.GetDisplayTitle() == title);

    /// <summary>
    /// Reads the labels of active slots alone, in slot order, since the popup keeps unused slots as
    /// inactive objects.
    /// </summary>
    private static string[] Buttons(TalvenPopup popup) =>
        popup.ButtonSlots.Where(b => b.SceneObject.ActiveSelf).Select(b => b.GetComponentInChildren<Label>(true)!.Text).ToArray();

    [Fact]
    public void Travel_asks_to_move_everybody_with_the_name_shortened_and_offers_saving_first_to_authors()
    {
        // At 31 characters the name is cut to its first 27 plus three dots, 30 in all, giving "A
        // space name of 31 characte...?" at the end of the message.
        var name = "A space name of 31 characters!!";
        Assert.Equal(31, name.Length);
        PermissionManager.SetPermission(UserPermission.Author);
        Publish(Space(name));
        Open();
        var card = CardOf(name);
        card.GoToSpace();
        var popup = card.TravelPopup!;
        Assert.False(_browser.SceneObject.ActiveSelf);
        Assert.Equal("Group travel", popup.HeaderText!.Text);
        Assert.Equal("Move everybody to " + name[..27] + "...?", popup.MessageText!.Text);
        Assert.Equal(new[] { "Cancel", "Travel now", "Save first" }, Buttons(popup));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saving_first_goes_through_the_services_settings_window_and_else_travels_unsaved(bool inServices)
    {
        using var log = new Talven.Tests.Foundation.LogCapture(reset: false);
        PermissionManager.SetPermission(UserPermission.Author);
        // A settings window of the scene that the services do not name is not the one to save with.
        var settings = new SceneObject("Settings").AddComponent<Talven.UI.Panels.InWorldSettingsUI>();
        Publish(Space("Lab"));
        Open();
        var card = CardOf("Lab");
        // The settings window exists in the scene in both cases, and just the services differ. The
        // log line must therefore appear exactly when the services do not name the window.
        card.Services = inServices ? new ServiceContainer().Cache(settings) : new ServiceContainer();
        card.GoToSpace();
        card.TravelPopup!.ButtonSlots.First(b => b.GetComponentInChildren<Label>(true)!.Text == "Save first").OnClick.Invoke();
        Assert.Equal(!inServices, log.Lines.Any(l => l.Text.StartsWith("[Portal] no in-space settings window", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A completed training is treated like one in progress: the warning replaces the usual
    /// question and the save button is missing although the user is an Admin.
    /// </summary>
    [Theory]
    [InlineData(LmsTrainingStatus.InProgress)]
    [InlineData(LmsTrainingStatus.Completed)]
    public void During_a_training_travel_warns_about_incomplete_steps_and_offers_no_save(LmsTrainingStatus status)
    {
        PermissionManager.SetPermission(UserPermission.Admin);
        _lms.TrainingStatus.Set(status);
        Publish(Space("Lab"));
        Open();
        var card = CardOf("Lab");
        card.GoToSpace();
        var popup = card.TravelPopup!;
        Assert.Equal(PortalEntryUI.TrainingWarning, popup.MessageText!.Text);
        Assert.Equal(new[] { "Cancel", "Travel now" }, Buttons(popup));
    }

    [Fact]
    public void Placing_a_portal_spawns_it_1_8_m_ahead_on_the_horizontal_and_closes_the_window()
    {
        using var spawns = new SpawnRequests();
        // The root hands the browser its services, which name the scene's spawn gate.
        _browser.Services = new ServiceContainer().Cache<IContentSpawnGate>(new SceneObject("Gate").AddComponent<ContentBoardSync>());
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        head.Transform.Position = new Vector3(0f, 1.6f, 0f);
        // The head is pitched by 30 degrees and faces +x. Flattened to the horizontal, 1.8 m ahead
        // is (1.8, 1.6, 0). Following the pitch instead would give an x of about 1.56 and a height
        // 0.9 m off.
        head.Transform.Rotation = Mathx.FromEuler(30f, 90f, 0f);
        Publish(Space("Lab"));
        Open();
        CardOf("Lab")._placePortalBtn!.OnClick.Invoke();
        // The spawn request may come some steps after the click, so the host runs until it has
        // been recorded.
        Host.RunUntil(() => spawns.Count == 1, 20);
        var (setup, position, _, parent) = spawns.Last;
        Assert.IsType<PortalViewerSetup>(setup);
        Assert.Equal(1.8f, position.X, 3);
        Assert.Equal(1.6f, position.Y, 3);
        Assert.Equal(0f, position.Z, 3);
        Assert.Equal("", parent);
        Assert.False(_browser.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hiding_keeps_the_search_and_reopening_applies_it()
    {
        Publish(Space("Hall"), Space("Lab"));
        Open();
        // Setting the field's text reaches the browser's search state at once, with no host step
        // between.
        _browser._searchField!.Text = "lab";
        Assert.Equal("lab", _browser._browserFrame!.State.SearchString.Value);
        _browser.HideWindow();
        Host.Step(2);
        Assert.False(_browser.IsActivated);
        // The second opening must restore both the visible text and the search state. If they
        // differed, the list would not match what the field shows.
        Open();
        Assert.Equal("lab", _browser._searchField.Text);
        Assert.Equal("lab", _browser._browserFrame.State.SearchString.Value);
    }

    [Fact]
    public void Opened_without_a_connection_it_shows_without_providers()
    {
        User.ConnectionState.Set(TalvenUserState.NetworkState.TryingToConnect);
        _browser.LaunchBrowser();
        // Plain steps are used in place of Open, which waits for an activation that does not come
        // while the user is unconnected.
        Host.Step(3);
        Assert.True(_browser.SceneObject.ActiveSelf);
        Assert.False(_browser.IsActivated);
        Assert.Null(_browser.PortalProvider);
    }
}
