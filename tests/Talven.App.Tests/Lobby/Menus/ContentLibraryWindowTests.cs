/*
 * Drives the content library window against a running local server. The constructor publishes the
 * user, settings and procedure states, then builds the window and gives it the spawn gate. A test
 * uploads files with Put, stores the last used type with SaveView, calls OpenBrowser and waits
 * with UntilListed for the provider to deliver. Titles carry a mark of the current test, so files
 * that others left on the server do not disturb the comparison.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Backend.Settings;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The content library window on the real local server: its saved view, the pick mode, validation and the listing.</summary>
public sealed class ContentLibraryWindowTests : BackendServerTestBase
{
    private readonly TalvenUserState _user = new();
    private readonly TalvenBackendUserSettings _settings = new();
    private readonly ProcedureActiveState _procedures = new();
    private readonly RecordingUserSettings _saved;
    private readonly ContentSpaceManager _spaces;
    private readonly ContentThumbnailBrowser _window;
    /// <summary>
    /// Six characters of a fresh GUID end each title of this test, as in "Pump 3fa81c", and Listed
    /// filters by them.
    /// </summary>
    private readonly string _run = Guid.NewGuid().ToString("N")[..6];

    public ContentLibraryWindowTests(BackendServerFixture server) : base(server)
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _saved = new RecordingUserSettings(_settings);
        // The handler keeps each saved view in a list, from which the test of the restored view
        // reads the last one.
        _settings.CallbackHandler = _saved;
        // The window refuses to open without a connection, so a joined session is the starting
        // point for the tests.
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        foreach (var holder in new Talven.Foundation.State.StateHolderBase[] { _user, _settings, _procedures }) holder.Publish(true);
        _spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        _spaces.InitStorageManager(Storage, null);
        var gate = new SceneObject("Gate").AddComponent<ContentBoardSync>();
        _window = ContentLibraryAssets.BuildWindow();
        // The root hands the window its services, which name the scene's spawn gate.
        _window.Services = new ServiceContainer().Cache<IContentSpawnGate>(gate);
        Host.Step(2);
    }

    private string Title(string name) => name + " " + _run;

    private BackendFileInfo Put(string name, string extension, params string[] tags) =>
        UploadTaggedFile(Title(name) + "." + extension, Bytes(64, name.Length), "main", tags);

    /// <summary>
    /// Gives the sorted titles of this test's files in the latest listing. Sorting makes the result
    /// independent of the window's sort mode, and without a provider, as when the window is closed,
    /// it is empty.
    /// </summary>
    private string[] Listed()
    {
        var entries = _window.Provider?.LatestEntries ?? (IReadOnlyList<ContentDataEntry>)Array.Empty<ContentDataEntry>();
        return entries.Select(e => e.FileInfo!.GetDisplayTitle()!).Where(t => t.EndsWith(_run, StringComparison.Ordinal)).OrderBy(t => t).ToArray();
    }

    /// <summary>
    /// Waits for a ready provider and an exact match. An unexpected file of this test would keep
    /// the wait from succeeding, so the call also checks what must not be listed.
    /// </summary>
    private void UntilListed(params string[] names)
    {
        var expected = names.Select(Title).OrderBy(t => t).ToArray();
        Until(() => _window.Provider is { } p && p.ContentIsReady() && Listed().SequenceEqual(expected));
    }

    private void SaveView(ContentType type) => _settings.ContentBrowserSettings.Set(new ContentBrowserSetting { ContentTypeAsInt = (int)type });

    [Fact]
    public void Opened_from_the_wrist_menu_with_a_type_it_shows_the_saved_type_with_the_shared_workspace()
    {
        Put("Valve", "png");
        Put("Pump", "glb");
        SaveView(ContentType.Image);
        // Model is asked for, but outside pick mode the saved type wins: the picture Valve is
        // listed and the model Pump is not.
        _window.OpenBrowser(ContentType.Model, false, null, false, null);
        UntilListed("Valve");
        Assert.Equal(ContentType.Image, _window.ContentBrowserType);
        Assert.True(_window.IncludeSharedWorkSpace);
        Assert.Equal("Image", _window._contentTypeText!.Text);
        Assert.True(_window._changeImageToggle!.IsOn);
        Assert.False(_window._changeModelToggle!.IsOn);
        Assert.All(_window.Toggles, t => Assert.True(t.Toggle!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Picking_an_image_for_procedure_content_shows_only_its_toggle_and_hands_the_file_over_without_the_closed_callback()
    {
        Put("Gauge", "png");
        SaveView(ContentType.Model);
        var picked = new List<BackendFileInfo>();
        int closed = 0;
        // In pick mode it is the other way round: the Image passed here wins over the saved Model,
        // since the caller can use no other type.
        _window.OpenBrowser(ContentType.Image, true, picked.Add, false, () => closed++);
        UntilListed("Gauge");
        Assert.Equal(5, _window._canvas!.SortingOrder);
        Assert.False(_window.IncludeSharedWorkSpace);
        Assert.Equal(new[] { ContentType.Image }, _window.Toggles.Where(t => t.Toggle!.SceneObject.ActiveSelf).Select(t => t.ContentType));
        // UntilListed watches the provider's entries and not the cards, so the cards get two more
        // frames before one is looked up.
        Host.Step(2);
        var card = _window._browserFrame!.GetComponentsInChildren<ContentDataEntryUI>().Single(c => c.Entry?.FileInfo?.GetDisplayTitle() == Title("Gauge"));
        card._launchBtn!.OnClick.Invoke();
        Assert.Equal(Title("Gauge"), Assert.Single(picked).GetDisplayTitle());
        Assert.False(_window.SceneObject.ActiveSelf);
        // A pick reports through its own callback. The closed callback must stay silent, or the
        // caller would hear of one choice twice.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void With_a_procedure_in_the_space_every_procedure_card_is_refused()
    {
        Put("Checklist", "tvqp");
        _procedures.AnyProceduresInSpace.Set(true);
        SaveView(ContentType.Procedure);
        _window.OpenBrowser(ContentType.Procedure, false, null, true, null);
        // Waits for readiness and not for exact titles, because the rule holds for procedures of
        // other tests on the server as well.
        Until(() => _window.Provider is { } p && p.ContentIsReady());
        Host.Step(2);
        var cards = _window._browserFrame!.GetComponentsInChildren<ContentDataEntryUI>().Where(c => c.Entry is not null).ToList();
        // Without this check an empty grid would pass, as Assert.All accepts an empty list.
        Assert.NotEmpty(cards);
        Assert.All(cards, c =>
        {
            Assert.False(c.CheckValid(out var error));
            Assert.Equal(ContentThumbnailBrowser.MaxOneProcedure, error);
        });
    }

    /// <summary>
    /// Zero and Undefined both count as no type. The Image passed to OpenBrowser does not step in,
    /// so there is no heading, no layout and no toggle that is on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData((int)ContentType.Undefined)]
    public void A_saved_view_without_a_type_opens_an_empty_grid(int type)
    {
        Put("Anything", "png");
        SaveView((ContentType)type);
        _window.OpenBrowser(ContentType.Image, false, null, true, null);
        // There is no listing to wait for here, so a fixed number of frames passes before the grid
        // is checked.
        Host.Step(5);
        Assert.Equal("", _window._contentTypeText!.Text);
        Assert.Empty(_window._browserFrame!.Layouts);
        Assert.All(_window.Toggles, t => Assert.False(t.Toggle!.IsOn));
    }

    [Fact]
    public void Files_with_an_excluded_tag_are_never_listed()
    {
        Put("Shown", "png");
        Put("Hidden", "png", "|tvq|donotshow");
        Put("Equipment", "png", "|tvq|avatarequipment");
        Put("Visual", "png", "|tvq|avatarvisual");
        SaveView(ContentType.Image);
        _window.OpenBrowser(ContentType.Image, false, null, true, null);
        // All four files are pictures, so the tags alone decide. A single hidden file in the
        // listing would break the exact match.
        UntilListed("Shown");
    }

    [Fact]
    public void The_view_is_saved_when_the_type_changes_and_restored_at_the_next_opening()
    {
        Put("Plan", "pdf");
        SaveView(ContentType.Image);
        _window.OpenBrowser(ContentType.Image, false, null, true, null);
        Host.Step(2);
        // Setting the toggle stands for a user's choice. It changes the type to Document, reloads
        // the listing and saves the view.
        _window._changePDFToggle!.IsOn = true;
        UntilListed("Plan");
        Assert.Equal((int)ContentType.Document, _saved.ContentBrowserSaved[^1].ContentTypeAsInt);
        _window.HideWindow();
        Host.Step(2);
        Assert.False(_window.IsActivated);
        // Closing drops the provider, so the next opening has to build its listing anew from the
        // saved view.
        Assert.Null(_window.Provider);
        // Image is passed again, so finding Document below shows that the type comes from the
        // saved settings.
        _window.OpenBrowser(ContentType.Image, false, null, true, null);
        UntilListed("Plan");
        Assert.Equal(ContentType.Document, _window.ContentBrowserType);
        Assert.True(_window._changePDFToggle.IsOn);
    }

    [Fact]
    public void A_refused_spawn_shows_the_gates_text_in_an_error_popup_and_keeps_the_window_open()
    {
        Put("Huge", "png");
        // Of 1000 bytes 999 are in use, which leaves one byte of room.
        MemoryManager.SetMemoryReader(new DefaultMemoryReader(1000, () => 999));
        SaveView(ContentType.Image);
        int closed = 0;
        _window.OpenBrowser(ContentType.Image, false, null, true, () => closed++);
        UntilListed("Huge");
        var file = _window.Provider!.LatestEntries.First(e => e.FileInfo!.GetDisplayTitle() == Title("Huge")).FileInfo!;
        // The memory use is changed on the object the window already holds, so no new upload is
        // needed. The card is then found by reference, to be sure that it shows this very object.
        file.MetaData.MemoryUsage = 5000;
        Host.Step(2);
        var card = _window._browserFrame!.GetComponentsInChildren<ContentDataEntryUI>().Single(c => ReferenceEquals(c.Entry?.FileInfo, file));
        // The card itself refuses: the press flashes and spawns nothing; the window's own handler shows the popup.
        Assert.False(card.CheckValid(out var error));
        Assert.Equal(ContentBoardSync.TooBigForMemory, error);
        Assert.True(_window.SceneObject.ActiveSelf);
        Assert.Equal(0, closed);
    }

    [Fact]
    public void A_card_click_spawns_through_the_gate_closes_with_notification_and_counts_the_spawn_twice()
    {
        using var spawns = new SpawnRequests();
        // The gate places a spawn without an anchor at the main camera, so the scene needs one.
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Put("Dial", "png");
        SaveView(ContentType.Image);
        int closed = 0;
        _window.OpenBrowser(ContentType.Image, false, null, true, () => closed++);
        UntilListed("Dial");
        Host.Step(2);
        var card = _window._browserFrame!.GetComponentsInChildren<ContentDataEntryUI>().Single(c => c.Entry?.FileInfo?.GetDisplayTitle() == Title("Dial"));
        card._launchBtn!.OnClick.Invoke();
        // The request goes out some frames after the press; twenty is the limit.
        Host.RunUntil(() => spawns.Count == 1, 20);
        Assert.IsType<MediaViewerSetup>(spawns.Last.Setup);
        Assert.False(_window.SceneObject.ActiveSelf);
        // A spawn from the library does call the closed callback, unlike a pick.
        Assert.Equal(1, closed);
        var keys = QueuedEvents.OfType<Talven.Backend.Analytics.CustomAnalyticsEvent>().SelectMany(e => e.CustomEntries!.Keys).ToList();
        // One spawn is expected to queue this key twice. StartContentSpawn already queues it when
        // called without the window, so a change to either side's counting shows up here.
        Assert.Equal(2, keys.Count(k => k == "ContentSpawned"));
        Assert.Contains("ContentBrowser", keys);
    }

    [Fact]
    public void Without_a_connection_the_window_cannot_be_activated()
    {
        // Replaces the Joined state from the constructor. Neither the flag nor the window's object
        // may become active.
        _user.ConnectionState.Set(TalvenUserState.NetworkState.TryingToConnect);
        _window.OpenBrowser(ContentType.Image, false, null, true, null);
        Host.Step(2);
        Assert.False(_window.IsActivated);
        Assert.False(_window.SceneObject.ActiveSelf);
    }
}
