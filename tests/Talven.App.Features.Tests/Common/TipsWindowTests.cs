/*
 * Tests the tips manager and the tips window against a local HTTP server with a four-tip feed. The
 * fixture writes pictures and settings and starts the server once for the class. The test
 * constructor then points the endpoints at it, publishes the application states and waits until
 * the manager has put the feed into the shared TipState. Windows read that state and fetch their
 * own pictures, so tests step the host until the answers arrive. Loops that wait for HTTP are
 * limited by clock time, since a frame count says nothing about how long a request takes.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Server;
using Talven.Tests.Backend.Http;
using Talven.Tests.Server;
using Talven.UI.Tips;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.Lobby.Menus;

/// <summary>A local server whose tips feed names the categories B, A, B, with a picture of its own size per tip.</summary>
public sealed class TipsServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The random folder name keeps parallel or repeated runs from meeting each other's pictures.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-tips-tests", Guid.NewGuid().ToString("N"));

    public LocalServer Server { get; private set; } = null!;
    public string Url => Server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>
    /// The picture sizes all differ, so the width of a loaded texture tells which tip it belongs
    /// to: 8 is t1 and 16 is t3. On a PC the first three tips apply and t4 does not, which leaves
    /// category C empty there.
    /// </summary>
    public static readonly (string Id, string Category, string Title, string Platforms, int Size)[] Tips =
    {
        // The server's own first tip lists platforms: this one takes its place and names this platform.
        ("t1", "B", "First B", "PC", 8), ("t2", "A", "Only A", "STANDALONE", 12), ("t3", "B", "Second B", "PC", 16), ("t4", "C", "Headset only", "VR", 20),
    };

    /// <summary>
    /// Writes a square PNG for each tip and describes the tip in indexed configuration keys such as
    /// "Tips:Items:0:Title". The files and settings must exist before the server starts, since it
    /// gets both the folder and the settings at that moment.
    /// </summary>
    public async Task InitializeAsync()
    {
        var tips = Path.Combine(_folder, "tips");
        Directory.CreateDirectory(tips);
        var settings = new Dictionary<string, string?>();
        for (int i = 0; i < Tips.Length; i++)
        {
            var t = Tips[i];
            var picture = new Texture2D(t.Size, t.Size, TextureFormat.RGB24, false);
            File.WriteAllBytes(Path.Combine(tips, t.Id + ".png"), picture.EncodeToPNG());
            settings[$"Tips:Items:{i}:Id"] = t.Id;
            settings[$"Tips:Items:{i}:Category"] = t.Category;
            settings[$"Tips:Items:{i}:Title"] = t.Title;
            settings[$"Tips:Items:{i}:ShortDescription"] = "Short " + t.Title;
            settings[$"Tips:Items:{i}:Image"] = "/tips/" + t.Id + ".png";
            if (t.Platforms.Length > 0) settings[$"Tips:Items:{i}:Platforms:0"] = t.Platforms;
        }
        Server = await ServerFixture.StartServerAsync(_folder, settings);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        // A file that is still held open only leaves a folder behind in the temp directory; it
        // does not fail the tests.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}

/// <summary>The tips and tricks window on the server's feed: categories, tips, pictures, the platform toggle and when it shows.</summary>
public sealed class TipsWindowTests : BackendTestBase, IClassFixture<TipsServerFixture>
{
    /// <summary>
    /// Shared between the manager, which fills in feed, tip and picture, and the windows, which
    /// read the feed from it. Tests also change it directly to set up a case.
    /// </summary>
    private readonly TipState _tips = new();
    private readonly TalvenUserState _user = new();
    private readonly StorageManager _storage;
    private readonly ContentSpaceManager _spaces;
    private readonly BackendEnvironmentSetup _setup;

    /// <summary>
    /// The order matters: the server address is set before the environment is placed, and the
    /// states are published before the manager starts. Init runs on the engine's main thread while
    /// the host is stepped. The wait for the feed at the end lets a test open a window at once.
    /// </summary>
    public TipsWindowTests(TipsServerFixture server)
    {
        BackendSettings.SetServerUrl(Env.Localhost, server.Url);
        _setup = PlaceEnvironment(Env.Localhost);
        var setup = _setup;
        // Both addresses lead to the fixture's server, which delivers the feed as well as the
        // pictures.
        setup.Endpoints!.Endpoints.Set(new BackendEndpoints { StorageUrl = server.Url, TipsAndTricksUrl = server.Url });
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        _tips.Publish(true);
        _user.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Connected);
        // The feed is read once the login is past the version check.
        _user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        _user.Publish(true);
        _spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        _storage = new StorageManager(Containers.main, _ => Task.FromResult(""));
        Manager = new SceneObject("Tips Manager").AddComponent<TipsManager>();
        Host.Wait(EngineLoop.RunOnMainThread(() => Manager.Init(_storage.GetBackend())));
        UntilFed(_tips);
    }

    private TipsManager Manager { get; }

    /// <summary>
    /// Steps the host between short sleeps: the steps let answers be handled on the main thread,
    /// and the sleeps give the server time to work. It fails after 20 seconds with its own message
    /// instead of hanging.
    /// </summary>
    private void UntilFed(TipState tips)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (tips.Tips.Value is not { tips.Count: > 0 })
        {
            Assert.True(DateTime.UtcNow < deadline, "no feed arrived");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The storage is shut down before the base class takes the host apart.
    /// </summary>
    public override void Dispose()
    {
        _storage.Shutdown();
        base.Dispose();
    }

    /// <summary>
    /// The manager is handed over through the services before the window opens, because opening is
    /// what starts the search for tips. The tip itself must come within 50 frames, as the feed is
    /// already there and needs no request.
    /// </summary>
    private TipsAndTricksDisplayer Window(bool lobby = false)
    {
        var window = TipsWindowAssets.BuildWindow(lobby);
        window.Services = new ServiceContainer().Cache(Manager);
        window.OpenWindow();
        Host.RunUntil(() => window.CurrentTip is not null, 50);
        // The first picture was asked for under the test runner's context: a test that ended before it came would
        // leave its answer queued for a frame that never comes, and the runner would wait for it forever.
        UntilPicture(window);
        return window;
    }

    /// <summary>
    /// Waits up to ten seconds for the picture of the current tip. It returns at once when one is
    /// shown already, so a call right after Window costs nothing.
    /// </summary>
    private void UntilPicture(TipsAndTricksDisplayer window)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!window.PictureShown)
        {
            Assert.True(DateTime.UtcNow < deadline, "no picture arrived");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Collects the labels of a button column from top to bottom. Destroyed buttons are skipped,
    /// because after a rebuild the old ones can still be among the children.
    /// </summary>
    private static string[] Buttons(Transform column) =>
        Enumerable.Range(0, column.ChildCount).Select(i => column.GetChild(i).SceneObject)
            .Where(so => !so.IsDestroyed).Select(so => so.GetComponentInChildren<Talven.Engine.UI.Label>()!.Text).ToArray();

    [Fact]
    public void A_manager_started_before_the_backend_is_known_reads_the_feed_once_the_login_has_its_settings()
    {
        // The endpoints are kept aside and the feed is cleared, so the second manager starts as if
        // the backend were not yet known. The feed that the constructor waited for can then no
        // longer satisfy the checks.
        var endpoints = _setup.Endpoints!.Endpoints.Value;
        _setup.Endpoints.Endpoints.Set(null);
        _tips.Tips.Set(null);
        var manager = new SceneObject("Early Tips Manager").AddComponent<TipsManager>();
        Host.Wait(EngineLoop.RunOnMainThread(() => manager.Init(_storage.GetBackend())));
        Assert.Null(_tips.Tips.Value); // nothing to ask yet, and no failure either

        _setup.Endpoints.Endpoints.Set(endpoints);
        // The login already stood at HasAppSettings, so it is moved away and back to make the
        // manager see it reach that state again.
        _user.UserLoginState.Set(TalvenUserState.LoginState.UnpackingAppSettings);
        _user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        UntilFed(_tips);
        // The feed keeps the server's order and its repeated category; grouping is left to the
        // window.
        Assert.Equal(["B", "A", "B"], _tips.Tips.Value!.tips.Take(3).Select(t => t.category));
    }

    [Fact]
    public void The_first_ready_tip_of_this_platform_is_published_with_its_picture_and_three_stay_ready()
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Waits for two things at once, the published picture and a full stack of preloaded tips,
        // as either can be finished first.
        while (_tips.Image.Value is null || Manager.PreloadedCount < TipsManager.AmountOfTipsStacked)
        {
            Assert.True(DateTime.UtcNow < deadline, $"tip {_tips.Tip.Value?.title}, {Manager.PreloadedCount} ready");
            Host.Step();
            Thread.Sleep(1);
        }
        // Which of the three comes first is left open, because the check is only that the tip
        // suits a PC. "Headset only" is not among them.
        Assert.Contains(_tips.Tip.Value!.title, new[] { "First B", "Only A", "Second B" });
        var shown = _tips.Tip.Value;
        Manager.PreloadNextTip();
        Assert.NotNull(_tips.Tip.Value);
        // Taking the next tip uses one from the stack. No frame has run since, so no refill can
        // have arrived and the count is exactly one lower.
        Assert.Equal(TipsManager.AmountOfTipsStacked - 1, Manager.PreloadedCount);
        Assert.True(shown != _tips.Tip.Value || _tips.Tips.Value!.tips.Count > 1);
    }

    [Fact]
    public void A_new_feed_shows_its_categories_in_first_seen_order_filtered_to_the_platform_with_the_first_tip()
    {
        var window = Window();
        // B leads because the first tip belongs to it, and its second tip adds no further entry. C
        // is missing, since its only tip is for VR.
        Assert.Equal(new[] { "B", "A" }, window.Categories);
        Assert.Equal(new[] { "First B", "Second B" }, window.TipsOf("B").Select(t => t.title));
        // The button column is read after a frame, while the category list above is already right
        // when the window is open.
        Host.Step();
        Assert.Equal(new[] { "B", "A" }, Buttons(window._mainCategories!));
        Assert.Equal("B", window.CurrentCategory);
        Assert.Equal("First B", window.CurrentTip!.title);
        Assert.Equal("First B", window._tipTitle!.Text);
        Assert.Equal("Short First B", window._tipShortDescription!.Text);
        UntilPicture(window);
        // A width of 8 is the picture of t1, so picture and title belong to the same tip.
        Assert.Equal(8, window._tipImage!.Texture!.Width);
        // The published feed keeps every tip.
        Assert.Equal(4, _tips.Tips.Value!.tips.Count);
    }

    [Fact]
    public void The_platform_toggle_off_shows_the_tips_of_every_platform_and_the_first_one()
    {
        var window = Window();
        // Turning the toggle off brings C back behind the others, in feed order, and the selection
        // stands on the first tip. Turning it on again removes C without reopening the window.
        window._platformSpecificTogglebutton!.IsOn = false;
        Assert.Equal(new[] { "B", "A", "C" }, window.Categories);
        Assert.Equal(new[] { "First B", "Second B" }, window.TipsOf("B").Select(t => t.title));
        Assert.Equal(new[] { "Headset only" }, window.TipsOf("C").Select(t => t.title));
        Assert.Equal("First B", window.CurrentTip!.title);
        Host.Step();
        Assert.Equal(new[] { "First B", "Second B" }, Buttons(window._subCategories!));
        window._platformSpecificTogglebutton.IsOn = true;
        Assert.Equal(new[] { "B", "A" }, window.Categories);
    }

    [Fact]
    public void On_a_visionOS_headset_the_window_shows_the_tips_meant_for_it()
    {
        // The constructor published a PC state, so that one is withdrawn before the headset's
        // state takes its place. The visionOS flag is set before publishing, so readers meet a
        // finished state.
        TalvenStateManager.GetSingleton<PlatformState>(true)!.UnPublish();
        var headset = new PlatformState(PlatformState.Type.Unknown, PlatformState.SubState.Virtual, false);
        headset.IsVisionOS.Set(true);
        headset.Publish(true);
        // Changes the first tip in the published feed before the window opens. The other tips name
        // only PC, STANDALONE or VR, so just this one remains and B is the only category.
        _tips.Tips.Value!.tips[0].platforms = new() { "visionOS" };
        var window = Window();
        Assert.Equal(new[] { "B" }, window.Categories);
        Assert.Equal(new[] { "First B" }, window.TipsOf("B").Select(t => t.title));
    }

    [Fact]
    public void A_picture_arriving_for_a_tip_no_longer_shown_is_dropped()
    {
        var window = Window();
        UntilPicture(window);
        var tips = window.TipsOf("B");
        // The two clicks follow each other with no frame between, so the second tip is chosen
        // while the first one's picture has not been handled. PictureShown turns false straight
        // away, which keeps the next wait from accepting an old picture.
        window.OnTipClicked(tips[0]);
        window.OnTipClicked(tips[1]);
        Assert.False(window.PictureShown);
        UntilPicture(window);
        // Let the earlier answer land too: it must not replace the later one.
        for (int i = 0; i < 30; i++) { Host.Step(); Thread.Sleep(2); }
        // 16 is the size of t3's picture. A width of 8 would mean that the answer for t1 had been
        // applied after the user moved on.
        Assert.Equal(16, window._tipImage!.Texture!.Width);
        Assert.Equal("Second B", window._tipTitle!.Text);
    }

    [Fact]
    public void The_in_space_window_closes_when_the_room_connection_is_lost_and_the_lobbys_does_not()
    {
        // Both windows are open and differ only in the lobby flag, so the lost connection alone
        // separates them. The change takes effect without a step.
        var inSpace = Window();
        var lobby = Window(lobby: true);
        _user.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.NotConnected);
        Assert.False(inSpace.SceneObject.ActiveSelf);
        Assert.True(lobby.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Entering_a_space_closes_both_and_leaving_it_reopens_the_lobbys()
    {
        var inSpace = Window();
        var lobby = Window(lobby: true);
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        // A space becoming active closes both windows. After it is cleared, only the lobby window
        // opens again, and the in-space one stays closed until somebody opens it.
        _spaces.SetContentSpaceActive(space);
        Host.Step();
        Assert.False(inSpace.SceneObject.ActiveSelf);
        Assert.False(lobby.SceneObject.ActiveSelf);
        _spaces.ClearContentSpace();
        Host.Step();
        Assert.True(lobby.SceneObject.ActiveSelf);
        Assert.False(inSpace.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_platform_rule_counts_tips_without_platforms_everywhere_and_standalone_on_desktops()
    {
        // A tip with no platform list set fits everywhere, whereas a list that is present but
        // empty fits nowhere. The difference matters for whoever builds tips in code.
        Assert.True(TipsManager.IsTipIncludedOnPlatform(new Tip(), PlatformState.Type.VR, false));
        Assert.False(TipsManager.IsTipIncludedOnPlatform(new Tip { platforms = new() }, PlatformState.Type.PC, false));
        Assert.True(TipsManager.IsTipIncludedOnPlatform(new Tip { platforms = new() { "VR" } }, PlatformState.Type.VR, false));
        Assert.False(TipsManager.IsTipIncludedOnPlatform(new Tip { platforms = new() { "VR" } }, PlatformState.Type.PC, false));
        // "STANDALONE" stands for desktops as a group, so a Mac matches without being named, but
        // iOS does not.
        Assert.True(TipsManager.IsTipIncludedOnPlatform(new Tip { platforms = new() { "STANDALONE" } }, PlatformState.Type.Mac, false));
        Assert.False(TipsManager.IsTipIncludedOnPlatform(new Tip { platforms = new() { "STANDALONE" } }, PlatformState.Type.iOS, false));
    }
}
