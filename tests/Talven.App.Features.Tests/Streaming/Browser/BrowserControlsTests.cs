/*
 * Drives the browser's controls directly, mostly on a loaded BrowserRig, and reads the outcome
 * from their fields. The address check and the search text are plain string functions; the rest
 * change a role, a trigger or a list and then look at which objects are shown. Where the controls
 * act over time, the test steps the engine host before it looks. The order of role changes
 * matters, since some results depend on the role being left.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Streaming.Browser;
using Role = Talven.Streaming.Browser.WebBrowserViewer.WebBrowserRole;

namespace Talven.Tests.Streaming.Browser;

/// <summary>The browser's controls: the address check, the web search, the hover objects, the thumbnail and the bookmark list.</summary>
public sealed class BrowserControlsTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("wikipedia", false)]
    [InlineData("hello world", false)]
    [InlineData("example.c", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("www.example.com dot", false)]
    [InlineData("example.co", true)]
    [InlineData("www.example.com", true)]
    [InlineData("http://example.com", true)]
    [InlineData("https://sub.example.com/path?q=1#top", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost.local:8080/demo", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    public void An_address_loads_and_anything_else_is_searched(string input, bool address) => Assert.Equal(address, WebBrowserUI.IsValidURL(input));

    [Fact]
    public void A_search_is_lower_cased_and_form_encoded_on_its_first_page()
    {
        var search = WebBrowserUI.BuildGoogleSearch("Hello World");
        Assert.StartsWith(WebBrowserSettings.Current.WebSearchAddress + "?", search);
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(search).Query);
        Assert.Equal("hello world", query["q"]);
        // The parsed query above has already turned the plus back into a space, so the raw ending
        // is compared too: it fixes the plus, the order of the parameters and the start at 0.
        Assert.EndsWith("?q=hello+world&start=0", search);
    }

    [Fact]
    public void The_spinner_triggers_switch_its_animation_and_turn_it()
    {
        var rig = BrowserRig.Load("spinner");
        var ui = rig.Controls;
        rig.Viewer.ChangeWebBrowserState(Role.Active);
        ui.SetSpinnerEnable(true);
        var spinner = ui._loadingSpinnerAnimatorActive!;
        // Loading comes twice so that the way back from Reaching is tested as well as the way
        // there. It also leaves the animator in Loading for the rotation check below.
        foreach (var trigger in new[] { "Loading", "Reaching", "Loading" })
        {
            if (trigger == "Loading") ui.ActivateSpinnerLoading();
            else ui.ActivateSpinnerReaching();
            _host.Step();
            _host.Step();
            Assert.True(spinner.GetCurrentAnimatorStateInfo(0).IsName(trigger), trigger);
        }
        var before = spinner.Transform.LocalRotation;
        for (int i = 0; i < 5; i++) _host.Step();
        Assert.NotEqual(before, spinner.Transform.LocalRotation);
    }

    [Fact]
    public void Hover_objects_show_at_once_and_hide_half_a_second_of_real_time_after_the_bounds_go()
    {
        var rig = BrowserRig.Load("hover");
        var panel = new SceneObject("Panel").AddComponent<WebBrowserStateUI>();
        var shown = new SceneObject("Hover");
        var hidden = new SceneObject("Not on hover");
        panel._activeOnHover.Add(shown);
        panel._deactiveOnHover.Add(hidden);
        shown.SetActive(false);
        panel.ChangeUiStateOnHover(true);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        // Game time stands still: the hiding waits on real time.
        Time.TimeScale = 0f;
        panel.ChangeUiStateOnHover(false);
        _host.Step();
        Assert.True(shown.ActiveSelf);
        // A new hover within the half second cancels the hiding.
        panel.ChangeUiStateOnHover(true);
        panel.ChangeUiStateOnHover(false);
        // The clock starts at the last leave, because the hover before it cancelled the earlier
        // countdown. With the half second of the test's name, the range below allows 0.45 to 0.6
        // seconds.
        float start = Time.UnscaledTime;
        _host.RunUntil(() => !shown.ActiveSelf, 100000, "the hover objects hidden");
        float waited = Time.UnscaledTime - start;
        Assert.InRange(waited, WebBrowserStateUI.HoverOutDelay - 0.05f, WebBrowserStateUI.HoverOutDelay + 0.1f);
        Assert.True(hidden.ActiveSelf);
        Assert.NotNull(rig);
    }

    [Theory]
    [InlineData(Role.Viewer, true)]
    [InlineData(Role.Active, false)]
    [InlineData(Role.ActiveBrowsing, false)]
    public void A_thumbnail_of_a_watched_browser_is_turned_half_way_round_one_of_the_own_page_is_not(Role leaving, bool turned)
    {
        var rig = BrowserRig.Load("thumb");
        var ui = rig.Controls;
        // The role being left decides the turning, so it has to be set before the change to
        // Inactive. Going straight to Inactive would not tell a watched page from the user's own.
        ui.ChangeWebBrowserUIState(leaving);
        ui.SetGeneratedInactiveThumbnail(new Texture2D(8, 4, TextureFormat.RGBA32, false));
        ui.ChangeWebBrowserUIState(Role.Inactive);
        Assert.Equal(turned, ui.IsThumbnailTurned);
        Assert.Same(ui.GetGeneratedInactiveThumbnail(), ui._inactiveThumbnailGameObject!.Sprite!.Texture);
    }

    [Fact]
    public void Inactive_and_unassigned_share_one_panel_and_leaving_browsing_closes_the_bookmark_list()
    {
        var rig = BrowserRig.Load("panels");
        var ui = rig.Controls;
        // The panel is taken from the inactive state's own list, so finding it shown under
        // Unassigned proves that both roles use the same object.
        var inactive = ui._inactiveState!._setActiveOnStart[0];
        ui.ChangeWebBrowserUIState(Role.Unassigned);
        Assert.True(inactive.ActiveSelf);
        ui.ChangeWebBrowserUIState(Role.ActiveBrowsing);
        Assert.False(inactive.ActiveSelf);
        ui._bookmarkListParent!.SetActive(true);
        // Setting the same role again must leave an open list alone; it closes on the change to
        // another role.
        ui.ChangeWebBrowserUIState(Role.ActiveBrowsing);
        Assert.True(ui._bookmarkListParent.ActiveSelf);
        ui.ChangeWebBrowserUIState(Role.Active);
        Assert.False(ui._bookmarkListParent.ActiveSelf);
    }

    [Fact]
    public void The_bookmark_list_follows_the_stored_list_and_an_entry_without_a_delete_action_shows_no_delete_button()
    {
        var rig = BrowserRig.Load("marks");
        var ui = rig.Controls;
        ui.BuildBookmarkListFromPlayerPrefs([new Bookmark("https://a.test/", "A"), new Bookmark("https://b.test/", "B")]);
        _host.Step();
        Assert.Equal(["A", "B"], ui.BookmarkEntries.Select(e => e.Title));
        Assert.Equal("https://b.test/", ui.BookmarkEntries[1]._tooltip!._toolTip);
        Bookmark? deleted = null;
        ui.BookmarkDeletedEvent += b => deleted = b;
        // The event has to hand over the bookmark of the entry pressed, here the second one; if it
        // did not fire, deleted would still be null and the next line would throw.
        ui.BookmarkEntries[1].DoDelete();
        Assert.Equal("https://b.test/", deleted!.Url);

        var bare = EngineObject.Instantiate(Talven.Assets.WebBrowserViewerAssets.BuildBookmarkButton()).GetComponent<BookmarkButton>()!;
        bare.SetupButton("C", "https://c.test/", _ => { }, null);
        // The delete button's parent is what gets hidden, so the check looks there and not at the
        // button itself.
        Assert.False(bare._deleteBtn!.Transform.Parent!.SceneObject.ActiveSelf);
    }
}
