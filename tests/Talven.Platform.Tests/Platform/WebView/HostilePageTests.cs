using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.WebView;
using Talven.Tests.Foundation;
using WebViewPage = Talven.Platform.WebView.WebView;

namespace Talven.Tests.Platform.WebView;

/// <summary>Pages that try to keep the view, open windows, crash or flood it with dialogs do not hold it.</summary>
public class HostilePageTests
{
    private static Task Until(Func<bool> condition, string what) => WebViewTests.Until(condition, what);

    private static void WithView(Func<WebViewPage, LoopbackSite, List<string>, Task> test, LogCapture? capture = null)
    {
        using var host = new EngineTestHost();
        using var site = new LoopbackSite();
        if (capture != null) Log.Handler = capture;
        host.Run(async () =>
        {
            var view = await WebViewPage.CreateAsync(320, 240);
            var failures = new List<string>();
            view.PageLoadFailedWithReason += (url, reason) => failures.Add(url + " " + reason);
            try { await test(view, site, failures); }
            finally { view.Dispose(); }
        }, 60000);
    }

    [Fact]
    public void A_page_that_asks_to_stay_is_left_when_the_application_loads_another() => WithView(async (view, site, failures) =>
    {
        await view.LoadUrlAsync(site.Url("/trap"));
        // The question before leaving is only asked of a page the user touched.
        view.Click(new(100, 100));
        await view.FlushInputAsync();
        await view.LoadUrlAsync(site.Url("/blue"));
        Assert.EndsWith("/blue", view.Url);
        Assert.Equal("true", await view.EvaluateAsync("document.title === 'Blue page'"));
        Assert.Empty(failures);
    });

    [Fact]
    public void A_pop_up_opens_in_the_view_and_leaves_no_page_behind() => WithView(async (view, site, failures) =>
    {
        await view.LoadUrlAsync(site.Url("/popups"));
        view.Click(new(100, 100));
        await Until(() => view.Url.EndsWith("/blue", StringComparison.Ordinal), "the pop-up's address in the view");
        var browser = await WebBrowserProcess.AcquireAsync(default);
        try
        {
            var port = ":" + site.Port + "/";
            await Until(() => browser.PagesAsync().GetAwaiter().GetResult().Count(p => p.Url.Contains(port)) == 1, "only the view's own page of the site");
        }
        finally
        {
            await WebBrowserProcess.ReleaseAsync(browser);
        }
    });

    // Pages of the throwaway view's own browser context besides the view's page: its pop-ups and theirs.
    private static int OthersInContext(PuppeteerSharp.IBrowser browser, string viewUrl)
    {
        var pages = browser.Targets().Where(t => t.Type == PuppeteerSharp.TargetType.Page).ToList();
        var own = pages.FirstOrDefault(t => t.Url == viewUrl)?.BrowserContext;
        return own is null ? -1 : pages.Count(t => t.BrowserContext == own && t.Url != viewUrl);
    }

    private static void WithThrowawayView(Func<WebViewPage, LoopbackSite, PuppeteerSharp.IBrowser, Task> test)
    {
        using var host = new EngineTestHost();
        using var site = new LoopbackSite();
        host.Run(async () =>
        {
            var view = await WebViewPage.CreateAsync(320, 240, throwaway: true);
            var browser = await WebBrowserProcess.AcquireAsync(default);
            try { await test(view, site, browser); }
            finally
            {
                view.Dispose();
                await WebBrowserProcess.ReleaseAsync(browser);
            }
        }, 90000);
    }

    // Every pop-up opens another every 20 ms (the view's own page, which has no opener, opens none once the view
    // follows its first pop-up): the view leaves for the page asked, and no pop-up outlives it.
    [Fact]
    public void Pop_ups_of_pop_ups_are_all_closed_once_the_view_leaves_them() => WithThrowawayView(async (view, site, browser) =>
    {
        const string popup = "/popup-child";
        await view.LoadUrlAsync(site.Url("/popup-flood"));
        await Until(() => view.Url.EndsWith(popup, StringComparison.Ordinal) && site.Requested.Count(p => p == popup) >= 2, "the pop-ups opening pop-ups");
        await view.LoadUrlAsync(site.Url("/blue"));
        string url = site.Url("/blue");
        await Until(() => view.Url == url, "the view on the page asked for");
        await Until(() => OthersInContext(browser, url) == 0, "no pop-up left in the view's browser context");
        // None comes back: the last ones opened no more before they went.
        await Task.Delay(1500);
        Assert.Equal(0, OthersInContext(browser, url));
    });

    [Fact]
    public void Pop_ups_to_refused_or_blank_addresses_leave_no_page() => WithThrowawayView(async (view, site, browser) =>
    {
        int opened = 0;
        browser.TargetCreated += (_, e) => { if (e.Target.Type == PuppeteerSharp.TargetType.Page && e.Target.Opener is not null) Interlocked.Increment(ref opened); };
        await view.LoadUrlAsync(site.Url("/popup-schemes"));
        string url = site.Url("/popup-schemes");
        await Until(() => Volatile.Read(ref opened) > 0, "the page's pop-ups opening");
        await Until(() => OthersInContext(browser, url) == 0, "the refused pop-ups closed");
        Assert.EndsWith("/popup-schemes", view.Url);
    });

    // The page's script holds its renderer from the moment it has loaded, so the title read waits out the browser's
    // command bound: the load still ends, on the page asked for, with no title rather than the last page's.
    [Fact]
    public void A_page_whose_script_holds_its_renderer_once_loaded_still_ends_its_load() => WithView(async (view, site, failures) =>
    {
        await view.LoadUrlAsync(site.Url("/blue"));
        Assert.Equal("Blue page", view.Title);
        await view.LoadUrlAsync(site.Url("/busy"));
        Assert.Equal(site.Url("/busy"), view.Url);
        Assert.Equal("", view.Title);
        Assert.Empty(failures);
    });

    // The page rewrites its address 10,000 times a second: the view passes on about ten changes a second, the newest
    // each time, and leaves the page when asked.
    [Fact]
    public void A_page_rewriting_its_address_in_a_loop_passes_on_few_changes_and_is_left() => WithView(async (view, site, failures) =>
    {
        int changes = 0;
        view.UrlChanged += _ => changes++;
        await view.LoadUrlAsync(site.Url("/rewrite"));
        await Until(() => view.Url.Contains("?n=", StringComparison.Ordinal), "the page rewriting its address");
        int before = changes;
        await Task.Delay(1000);
        Assert.InRange(changes - before, 1, 12);
        Assert.StartsWith(site.Url("/rewrite?n="), view.Url);
        await view.LoadUrlAsync(site.Url("/blue"));
        Assert.Equal(site.Url("/blue"), view.Url);
        Assert.Equal("Blue page", view.Title);
        Assert.Empty(failures);
    });

    // Once the page has loaded it opens a pop-up to a page the view's filter refuses (the browser library reports such
    // a pop-up twice): the view stays on its page, the pop-up's load ends, and no load of the view's failed.
    [Fact]
    public void A_pop_up_to_a_refused_page_leaves_the_view_on_its_page_with_its_load_ended() => WithView(async (view, site, failures) =>
    {
        string target = site.Url("/blue");
        view.RequestFilter = (url, _) => Task.FromResult(url == target ? "not for this view" : null);
        var refused = new List<(string Url, bool Page)>();
        view.RequestRefused += (url, _, page) => refused.Add((url, page));
        var stages = new List<WebProgressChangeType>();
        view.PageLoadProgressChanged += (kind, _) => stages.Add(kind);
        string page = site.Url("/popup-later?to=" + Uri.EscapeDataString(target));
        await view.LoadUrlAsync(page);
        Assert.Equal(page, view.Url);
        // The pop-up's own load starts after the page's ended, and ends too.
        await Until(() => stages.Count(s => s == WebProgressChangeType.Started) == 2 && stages[^1] is not (WebProgressChangeType.Started or WebProgressChangeType.Updated),
            "the pop-up's load ending (" + string.Join(", ", stages) + ")");
        Assert.Equal(WebProgressChangeType.Finished, stages[^1]);
        Assert.Equal(page, view.Url);
        Assert.Empty(failures);
        Assert.Equal([(target, false)], refused);
        // Only one load of the pop-up was started.
        await Task.Delay(500);
        Assert.Equal(2, stages.Count(s => s == WebProgressChangeType.Started));
    });

    [Fact]
    public void A_page_that_crashes_fails_its_load_at_once() => WithView(async (view, site, failures) =>
    {
        await view.LoadUrlAsync(site.Url("/red"));
        var browser = await WebBrowserProcess.AcquireAsync(default);
        try
        {
            // The page's picture never arrives, so its load would wait for it.
            var loading = view.LoadUrlAsync(site.Url("/stuck"));
            await Until(() => site.Requested.Contains("/slow"), "the stuck load under way");
            var page = (await browser.PagesAsync()).Single(p => p.Url == site.Url("/stuck"));
            var cdp = await page.CreateCDPSessionAsync();
            // The crashed page never answers the command.
            _ = cdp.SendAsync("Page.crash").ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            // Well before the picture (15 s) or the navigation's time-out (30 s).
            Assert.Same(loading, await Task.WhenAny(loading, Task.Delay(8000)));
            await Until(() => failures.Any(f => f.Contains("crashed")), "the crash reported as a failed load");
        }
        finally
        {
            await WebBrowserProcess.ReleaseAsync(browser);
        }
    });

    [Fact]
    public void A_dialog_loop_is_answered_logged_once_and_does_not_hold_navigation()
    {
        var capture = new LogCapture(reset: false);
        WithView(async (view, site, failures) =>
        {
            await view.LoadUrlAsync(site.Url("/alerts"));
            await Task.Delay(500);
            await view.LoadUrlAsync(site.Url("/blue"));
            Assert.EndsWith("/blue", view.Url);
            Assert.Equal("true", await view.EvaluateAsync("document.title === 'Blue page'"));
        }, capture);
        var lines = capture.Lines.Select(l => l.Text).Where(t => t.Contains("[WebView] answered")).ToList();
        Assert.Single(lines, l => l.Contains("answered a page"));
        Assert.Contains(lines, l => l.Contains("dialogs of"));
    }
}
