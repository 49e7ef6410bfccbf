/*
 * Runs the browser against a small loopback site and checks what its page side does with loads,
 * refusals, keys and stored bookmarks. The constructor publishes the shared states, the settings
 * and the services first, because the browsers loaded later rely on them. Most tests open a page
 * through Showing, act on the viewer or its web view, and run the host until the expected address
 * or title appears. A second class checks the hidden audio browser, which depends on the published
 * platform. Pages load in their own time, so results are awaited, not read at once.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.Testing;
using Talven.Platform.WebView;
using Talven.Streaming.Browser;
using Talven.Tests.Backend.Settings;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.WebView;
using Talven.XRCore;
using Role = Talven.Streaming.Browser.WebBrowserViewer.WebBrowserRole;

namespace Talven.Tests.Streaming.Browser;

/// <summary>The browser's page side on a loopback site: load stages, the error page, page keys and bookmarks.</summary>
public sealed class BrowserPageTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    private readonly LoopbackSite _site = new();
    private readonly TalvenBackendUserSettings _settings = new();
    private readonly RecordingUserSettings _bookmarks;
    private readonly KeyboardManager _keyboards;
    private readonly ServiceHandOut _services;

    public BrowserPageTests()
    {
        new NavigationInputState().Publish(true);
        new TalvenUserState().Publish(true);
        new SsoAuthBrowserState().Publish(true);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        // The recorder becomes the settings' callback handler before they are published; a
        // deletion made in the controls then shows up in its RemovedBookmarks.
        _bookmarks = new RecordingUserSettings(_settings);
        _settings.CallbackHandler = _bookmarks;
        _settings.Publish(true);
        _keyboards = new SceneObject("Keyboards").AddComponent<KeyboardManager>();
        // Handed to each browser as the root hands its services.
        _services = new ServiceHandOut(new ServiceContainer().Cache(_keyboards), () => false);
        Talven.Assets.StyleAssets.CreateManager();
        Talven.Assets.PopupAssets.CreateManager();
        WebBrowserSettings.Current.DefaultStartPage = "about:blank";
        // Addresses of this computer are refused unless listed, and the test site is one of them.
        // Without this entry Showing would meet the refusal page instead of the site's.
        WebBrowserSettings.Current.AllowedLocalPages.Add(_site.Url("/"));
        _host.Step();
    }

    public void Dispose()
    {
        // The site, the services and the log go before the host, because the host carries the
        // engine in which the keyboard manager and the browsers live.
        _site.Dispose();
        _services.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Loads a path of the site, sets the role and returns once the page is up. The view's address
    /// must equal the requested one to the letter and its title must not be empty, so a page
    /// without a title would run into the time limit.
    /// </summary>
    private BrowserRig Showing(string path, Role role = Role.Active)
    {
        var rig = BrowserRig.Load("page", url: _site.Url(path));
        rig.Viewer.ChangeWebBrowserState(role);
        // The address is taken when the page commits, before its body is laid out; the title is read once it has loaded,
        // so a click after it meets the page's fields.
        _host.RunUntil(() => rig.Viewer.GetWebView()?.View is { } v && v.Url == _site.Url(path) && v.FramesShown > 0 && v.Title.Length > 0, 60000, "the page " + path);
        return rig;
    }

    [Fact]
    public void The_buttons_that_wait_for_the_page_work_only_above_half_way()
    {
        var rig = BrowserRig.Load("progress");
        var ui = rig.Controls;
        rig.Viewer.OnWebViewLoadProgressChanged(WebProgressChangeType.Started, 0f);
        Assert.False(ui._btnBookmark!.Interactable);
        Assert.True(ui._loadingSpinnerAnimatorActive!.SceneObject.ActiveSelf);
        // The border itself still counts as waiting: at 0.5 the bookmark button stays off, at 0.51
        // it works.
        _host.Wait(rig.Viewer.SimulateProgress(0.5f));
        Assert.False(ui._btnBookmark.Interactable);
        _host.Wait(rig.Viewer.SimulateProgress(0.51f));
        Assert.True(ui._btnBookmark.Interactable);
        rig.Viewer.OnWebViewLoadProgressChanged(WebProgressChangeType.Finished, 1f);
        Assert.False(ui._loadingSpinnerAnimatorActive.SceneObject.ActiveSelf);
        Assert.True(ui._secureConnectionIcon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Go_submit_and_refresh_on_a_blank_page_load_the_address_typed_in_the_bar()
    {
        var rig = Showing("/blue", Role.ActiveBrowsing);
        var ui = rig.Controls;
        var view = rig.Viewer.GetWebView()!.View!;
        var field = ui._activeBrowsingAdressField!;
        // Waits for an exact address. Each target in this test differs from the page shown before
        // it, so a wait cannot be met by the previous load.
        void Reach(string url) => _host.RunUntil(() => view.Url == url, 60000, url);

        field.Text = _site.Url("/red");
        ui._btnGoTo!.OnClick.Invoke();
        Reach(_site.Url("/red"));
        field.Text = _site.Url("/long");
        field.OnSubmit.Invoke(field.Text);
        Reach(_site.Url("/long"));

        rig.Viewer.LoadUrl("about:blank");
        Reach("about:blank");
        field.Text = _site.Url("/blue");
        // On about:blank there is nothing worth reloading, so refresh takes the typed address, as
        // the go button does. On success the view leaves the blank page for /blue.
        ui._btnRefresh!.OnClick.Invoke();
        Reach(_site.Url("/blue"));
    }

    [Fact]
    public void A_title_change_keeps_the_address_and_names_the_frame_cut_to_forty_characters()
    {
        var rig = Showing("/long");
        _host.RunUntil(() => rig.Viewer.PageTitle.Length > 0, 60000, "the title");
        Assert.Equal(_site.Url("/long"), rig.Viewer.Url);
        // The title has 50 characters. Its first 40 end with the space after "forty", so the name
        // reads "WebBrowser (A page whose title runs well past forty ...)".
        Assert.Equal("WebBrowser (" + "A page whose title runs well past forty characters"[..40] + "...)", rig.FrameRoot.FormattedDisplayState.FormattedDisplayName.Value);
        Assert.Equal(_site.Url("/long"), rig.Controls._activeNotBrowsingAdressField!.Text);
        // The controls' bookmark state follows the stored list on each address change.
        Assert.True(rig.Controls._btnBookmark!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_load_of_the_last_address_shows_the_error_page_and_one_of_another_address_only_logs()
    {
        var rig = Showing("/form");
        // The page's link to a local file is refused: a failure of another address.
        rig.Viewer.GetWebView()!.View!.Click(new System.Numerics.Vector2(20, 106));
        _host.RunUntil(() => _log.Infos.Any(l => l.StartsWith("[WebAddress] Ignoring page load fail of file:///etc/hostname", StringComparison.Ordinal)), 60000, "the link's failure ignored");
        Assert.Equal("Form", rig.Viewer.GetWebView()!.View!.Title);

        int closed = Talven.Tests.Foundation.RefusedPort.Number;
        // The port refuses connections, which makes the load fail. It must be on the allowed list
        // all the same, or the address would be refused beforehand and the refusal page would
        // appear instead of the error page.
        WebBrowserSettings.Current.AllowedLocalPages.Add("http://127.0.0.1:" + closed + "/");
        // Only the scheme's letters differ from the address loaded: the same page for the comparison.
        rig.Viewer.LoadUrl("  HTTP://127.0.0.1:" + closed + "/gone  ");
        // The spaces around the address are dropped, but its capitals are kept in Url.
        Assert.Equal("HTTP://127.0.0.1:" + closed + "/gone", rig.Viewer.Url);
        _host.RunUntil(() => rig.Viewer.GetWebView()!.View!.Title == "Page not available", 60000, "the error page");
    }

    [Fact]
    public void A_link_of_an_allowed_page_to_an_address_of_this_computer_is_refused_before_its_request_leaves()
    {
        // Of the site only the red page is allowed; its link to the blue page leads to an address of this computer.
        WebBrowserSettings.Current.AllowedLocalPages.Clear();
        WebBrowserSettings.Current.AllowedLocalPages.Add(_site.Url("/red"));
        var rig = Showing("/red");
        _host.Wait(rig.Viewer.GetWebView()!.View!.EvaluateAsync("document.getElementById('next').click()"));
        _host.RunUntil(() => rig.Viewer.GetWebView()!.View!.Title == "Address refused", 60000, "the refusal page");
        // The message names scheme, host and port and leaves out the path. The site's own request
        // list then shows that /blue was not asked for.
        Assert.Equal("The shared browser does not open http://127.0.0.1:" + _site.Port + ": it is an address of this computer.", rig.Viewer.LastRefusal);
        Assert.DoesNotContain("/blue", _site.Requested);
    }

    [Fact]
    public void A_host_name_that_leads_to_this_computer_is_refused_and_never_loaded()
    {
        var rig = Showing("/red");
        // The lookup answers every name with the loopback address, so the test needs no real name
        // service. It must be in place before LoadUrl, since the refusal rests on what the name
        // leads to and not on how it is spelled.
        rig.Viewer.HostLookup = new Talven.Streaming.Browser.Shared.HostAddressLookup((_, _) => Task.FromResult(new[] { System.Net.IPAddress.Loopback }));
        rig.Viewer.LoadUrl("http://site.example.test:" + _site.Port + "/blue");
        string refusal = "The shared browser does not open http://site.example.test:" + _site.Port + ": its name leads to an address of this computer.";
        _host.RunUntil(() => rig.Viewer.LastRefusal == refusal, 60000, "the name refused");
        _host.RunUntil(() => rig.Viewer.GetWebView()!.View!.Title == "Address refused", 60000, "the refusal page");
        Assert.DoesNotContain("/blue", _site.Requested);
    }

    [Fact]
    public void Keys_reach_the_page_only_while_browsing_through_the_keyboard_its_text_field_opens()
    {
        var rig = Showing("/form", Role.ActiveBrowsing);
        var view = rig.Viewer.GetWebView()!.View!;
        view.Click(new System.Numerics.Vector2(20, 20));
        _host.RunUntil(() => rig.Viewer.ActiveKeyboard is not null, 60000, "the page keyboard");
        var keyboard = rig.Viewer.ActiveKeyboard!;
        // Traced through the field: h, i and ! give "hi!", backspace leaves "hi", the left arrow
        // puts the caret between the two letters, and o makes "hoi".
        keyboard.KeyPressed('h', null);
        keyboard.KeyPressed('i', null);
        keyboard.KeyPressed('!', null);
        keyboard.BackspacePressed();
        keyboard.LeftArrowPressed();
        keyboard.KeyPressed('o', null);
        // Keys travel to the page asynchronously, so they are flushed before the value is read.
        // The script's result comes back as JSON, hence the quotes inside the expected text.
        _host.Wait(view.FlushInputAsync());
        Assert.Equal("\"hoi\"", _host.Wait(view.EvaluateAsync("document.getElementById('name').value")));

        rig.Viewer.ChangeWebBrowserState(Role.Active);
        _host.RunUntil(() => rig.Viewer.IsRoleSettled, 600, "back to active");
        Assert.Empty(_keyboards.ActiveKeyboards);
        // The test still holds the closed keyboard. Neither a key pressed on it nor a direct
        // ShowKeyboard may bring a keyboard back while the role is Active.
        keyboard.KeyPressed('x', null);
        rig.Viewer.ShowKeyboard(true);
        Assert.Empty(_keyboards.ActiveKeyboards);
    }

    [Fact]
    public void Deleting_a_bookmark_stored_twice_removes_the_later_entry_and_an_unknown_one_removes_nothing()
    {
        var first = new Bookmark("https://a.test/", "A");
        var twice = new Bookmark("https://a.test/", "A again");
        var other = new Bookmark("https://b.test/", "B");
        // The list is stored before the browser is loaded, so the controls build their entries
        // from it.
        _settings.BookMarks.Set([first, other, twice], true);
        var rig = BrowserRig.Load("marks");
        _host.Step();
        Assert.Equal(3, rig.Controls.BookmarkEntries.Count);
        // Entry 0 shows the first bookmark, yet the one removed is the last stored with the same
        // address. Assert.Same tells the two apart by identity, and the titles left over are A and
        // B.
        rig.Controls.BookmarkEntries[0].DoDelete();
        Assert.Same(twice, Assert.Single(_bookmarks.RemovedBookmarks));
        _host.Step();
        Assert.Equal(["A", "B"], rig.Controls.BookmarkEntries.Select(e => e.Title));

        var unknown = EngineObject.Instantiate(Talven.Assets.WebBrowserViewerAssets.BuildBookmarkButton()).GetComponent<BookmarkButton>()!;
        unknown.SetupButton("C", "https://c.test/", null, b => { });
        _bookmarks.RemovedBookmarks.Clear();
        // This fills the shown list alone and leaves the stored one as it is. The address of C is
        // not among the stored bookmarks, so its deletion finds nothing to remove.
        rig.Controls.BuildBookmarkListFromPlayerPrefs([new Bookmark("https://c.test/", "C")]);
        _host.Step();
        rig.Controls.BookmarkEntries.Single().DoDelete();
        Assert.Empty(_bookmarks.RemovedBookmarks);
    }
}

/// <summary>The hidden audio browser of Quest headsets, and the camera and microphone switch only there.</summary>
public sealed class QuestAudioWorkaroundTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_quest_keeps_a_hidden_browser_and_lets_pages_use_camera_and_microphone(bool quest)
    {
        var platform = new PlatformState(quest ? PlatformState.Type.VR : PlatformState.Type.PC, PlatformState.SubState.Virtual, false);
        platform.IsOculusQuest.Set(quest);
        // The platform is complete and published before the component is added, because the
        // workaround decides by it whether to start a browser.
        platform.Publish(true);
        var workaround = new SceneObject("Quest Audio").AddComponent<WebBrowserOculusQuestAudioWorkaround>();
        _host.Step();
        // The browser program may take a while to start on a busy machine; its launch has a bound of its own.
        _host.Wait(workaround.Started, 60000);
        Assert.Equal(quest, WebView.MediaDevicesAllowed);
        // The pattern binds tighter than the comparison, so this reads quest == (view matches). On
        // a Quest the view must exist, be alive and measure 100 by 100; elsewhere a null view
        // fails the pattern, which equals false and passes. The captured log is shown on failure,
        // since a browser that did not start explains itself there.
        Assert.True(quest == workaround.OffScreenWebView is { IsDisposed: false, Width: 100, Height: 100 }, string.Join("\n", _log.Lines.Select(l => l.Text)));
    }
}
