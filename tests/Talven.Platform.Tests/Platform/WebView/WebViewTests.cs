/*
 * Drives web views in a headless browser against a loopback site and checks what a view tells its
 * owner: address, title, picture, focused field, load progress and failures. WithView gives a test
 * its own host, site and view, and Until waits for what the browser does in its own time. The
 * later tests also work on the shared browser process itself, through AcquireAsync and
 * ReleaseAsync, to check that it lives as long as it has users and leaves no process behind. Until
 * and BrowserLeft serve other test classes too.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Processes;
using Talven.Platform.WebView;
using WebViewPage = Talven.Platform.WebView.WebView;

namespace Talven.Tests.Platform.WebView;

public class WebViewTests
{
    /// <summary>
    /// The condition is looked at before the clock, so one that holds already returns at once. The
    /// pause is awaited rather than slept, which lets the host's loop run on and raise the view's
    /// events that the conditions depend on.
    /// </summary>
    internal static async Task Until(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not happen in time.");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// The test runs inside the host's loop, within a bound of 20000 frames. The view is disposed
    /// there even when the test throws, then the site and last the host, the reverse of their
    /// declaration.
    /// </summary>
    private static void WithView(Func<WebViewPage, LoopbackSite, Task> test)
    {
        using var host = new EngineTestHost();
        using var site = new LoopbackSite();
        host.Run(async () =>
        {
            var view = await WebViewPage.CreateAsync(320, 240);
            try { await test(view, site); }
            finally { view.Dispose(); }
        }, 20000);
    }

    /// <summary>
    /// Reads the middle pixel with room for shades a little off: (250, 10, 5) is 'R' and (5, 10,
    /// 250) is 'B'. White gives '?', since its green is not below 60, so a blank white page passes
    /// for neither.
    /// </summary>
    private static char CentreColour(WebViewPage view)
    {
        var c = view.Texture.GetPixel32(view.Texture.Width / 2, view.Texture.Height / 2);
        return c.R > 200 && c.G < 60 && c.B < 60 ? 'R' : c.B > 200 && c.R < 60 && c.G < 60 ? 'B' : '?';
    }

    [Fact]
    public void NavigationShowsThePageAndWalksTheHistory()
    {
        WithView(async (view, site) =>
        {
            var urls = new List<string>();
            var titles = new List<string>();
            view.UrlChanged += urls.Add;
            view.TitleChanged += titles.Add;
            await view.LoadUrlAsync(site.Url("/red"));
            Assert.Equal(site.Url("/red"), view.Url);
            // A finished load is not taken to mean that its frame is in the texture, so the
            // picture is waited for separately.
            await Until(() => CentreColour(view) == 'R', "the red picture");

            view.Click(new Vector2(10, 10)); // the link sits at the top left
            await Until(() => view.Title == "Blue page", "following the link");
            await Until(() => CentreColour(view) == 'B', "the blue picture");
            // The link led from /red to /blue, so there is an entry behind and none ahead; the
            // step back below turns that round.
            Assert.True(await view.CanGoBackAsync());
            Assert.False(await view.CanGoForwardAsync());

            await view.GoBackAsync();
            Assert.Equal(site.Url("/red"), view.Url);
            Assert.True(await view.CanGoForwardAsync());
            await view.GoForwardAsync();
            Assert.Equal(site.Url("/blue"), view.Url);
            await view.ReloadAsync();
            Assert.Equal("Blue page", view.Title);
            Assert.Contains(site.Url("/blue"), urls);
            // Going back and forward may report a title again. Distinct keeps the first of each in
            // order, so this still fails if any other title, such as a blank one, was reported.
            Assert.Equal(["Red page", "Blue page"], titles.Distinct());
            Assert.Equal(320 * 240 * 4, (await view.GetRawTextureDataAsync()).Length);
        });
    }

    [Fact]
    public void TypingReachesTheFocusedFieldAndItsKindIsReported()
    {
        WithView(async (view, site) =>
        {
            var fields = new List<WebFocusedField>();
            view.FocusedFieldChanged += fields.Add;
            await view.LoadUrlAsync(site.Url("/form"));
            view.Click(new Vector2(50, 30));
            await Until(() => view.FocusedField == WebFocusedField.Text, "focusing the field");
            // Three ways of input must arrive in the order sent: "hellp", less its last letter,
            // plus 'o' makes "hello".
            view.SendText("hellp");
            view.SendKey("Backspace");
            view.SendChar('o');
            // The sends above are not awaited, so reading the field before this flush could find a
            // part of the text.
            await view.FlushInputAsync();
            // EvaluateAsync gives the result as JSON, which is why the expected string carries its
            // own quotes.
            Assert.Equal("\"hello\"", await view.EvaluateAsync("document.getElementById('name').value"));

            view.Click(new Vector2(300, 200));
            await Until(() => view.FocusedField == WebFocusedField.None, "leaving the field");
            // The exact list also shows that the starting state, no field, is not reported and
            // that a focus that stays is not reported twice.
            Assert.Equal([WebFocusedField.Text, WebFocusedField.None], fields);
        });
    }

    [Fact]
    public void PageDialogsAreDismissedSoThePageGoesOn()
    {
        WithView(async (view, site) =>
        {
            await view.LoadUrlAsync(site.Url("/red"));
            // Dismissed: confirm answers false, prompt null, and alert returns; an open dialog would block the script.
            Assert.Equal("[false,null,\"after\"]", await view.EvaluateAsync("[confirm('sure?'), prompt('name?', 'x'), (alert('hi'), 'after')]"));
        });
    }

    [Fact]
    public void ALinkToADownloadLeavesTheViewOnItsPage()
    {
        WithView(async (view, site) =>
        {
            await view.LoadUrlAsync(site.Url("/links"));
            // The handlers are attached after the first load, so the lists hold what the click and
            // the reload bring.
            var failed = new List<string>();
            view.PageLoadFailed += failed.Add;
            var kinds = new List<WebProgressChangeType>();
            view.PageLoadProgressChanged += (k, _) => kinds.Add(k);
            view.Click(new Vector2(20, 20));
            await Until(() => site.Requested.Contains("/download"), "the download request");
            await view.ReloadAsync(); // a round trip after the refused download
            Assert.Equal(site.Url("/links"), view.Url);
            // Each load the link and the reload began has ended, none as a failure.
            Assert.DoesNotContain(WebProgressChangeType.Failed, kinds);
            // The counts are compared with each other, not with a fixed number, so the test holds
            // whether or not the browser starts a load for the download.
            Assert.Equal(kinds.Count(k => k == WebProgressChangeType.Started), kinds.Count(k => k == WebProgressChangeType.Finished));
            Assert.Equal("Links", view.Title);
            Assert.Empty(failed);
        });
    }

    public static TheoryData<string> RefusedAddresses => new()
    {
        "file:///etc/hostname",
        "javascript:alert(1)",
        "data:text/html,<b>hi</b>",
        "chrome://settings",
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void OtherSchemesFailThroughLoadFailedAndShowNothing(string address)
    {
        WithView(async (view, site) =>
        {
            await view.LoadUrlAsync(site.Url("/red"));
            var failed = new List<string>();
            view.PageLoadFailed += failed.Add;
            // A refused address must not make the load throw: the await completes and the event
            // carries the address as it was given.
            await view.LoadUrlAsync(address);
            Assert.Equal([address], failed);
            Assert.Equal(site.Url("/red"), view.Url);
        });
    }

    [Fact]
    public void AnUnreachablePageFailsAndALinkToALocalFileFailsAndGoesNowhere()
    {
        WithView(async (view, site) =>
        {
            var failed = new List<string>();
            var progress = new List<WebProgressChangeType>();
            view.PageLoadFailed += failed.Add;
            view.PageLoadProgressChanged += (t, _) => progress.Add(t);
            string closed = Talven.Tests.Foundation.RefusedPort.HttpUrl + "/";
            await view.LoadUrlAsync(closed);
            Assert.Equal([closed], failed);
            // A refused connection ends the load before any progress is passed on, so no Updated
            // stands between the two.
            Assert.Equal([WebProgressChangeType.Started, WebProgressChangeType.Failed], progress);

            await view.LoadUrlAsync(site.Url("/form"));
            // Emptied so that what follows counts from zero: the link's failure is the first, the
            // script's the second.
            failed.Clear();
            progress.Clear();
            view.Click(new Vector2(15, 105));
            await Until(() => failed.Count == 1, "the local link's failure");
            Assert.Equal("file:///etc/hostname", failed[0]);
            await view.EvaluateAsync("location.href = 'file:///etc/passwd'");
            await Until(() => failed.Count == 2, "the script's local address failing");
            Assert.Equal("file:///etc/passwd", failed[1]);
            Assert.Equal(site.Url("/form"), view.Url);
            // Asks the page itself, since view.Url alone would not show that the document had been
            // replaced.
            Assert.Equal("\"Form\"", await view.EvaluateAsync("document.title"));
            Assert.Empty(progress); // no load began: the page stays as it was
        });
    }

    [Fact]
    public void ALoadThatFailsWhileTheOneBeforeItIsStillUnderWayReportsItsFailure()
    {
        WithView(async (view, site) =>
        {
            var failed = new List<string>();
            var progress = new List<WebProgressChangeType>();
            view.PageLoadFailed += failed.Add;
            // Updated is left out because its count varies; the wait for one entry below and the
            // exact list at the end depend on that.
            view.PageLoadProgressChanged += (t, _) => { if (t != WebProgressChangeType.Updated) progress.Add(t); };
            // Not awaited yet, as the second load has to begin while this one is under way.
            var first = view.LoadUrlAsync(site.Url("/slow"));
            await Until(() => progress.Count == 1, "the slow page's load starting");
            // The newer load aborts the slow one; that abort must not end the newer load as a success.
            string closed = Talven.Tests.Foundation.RefusedPort.HttpUrl + "/";
            await view.LoadUrlAsync(closed);
            // The overtaken load's task has to end too, and without throwing.
            await first;
            Assert.Equal([closed], failed);
            // Two loads, yet one Started: the newer one takes over the progress already begun, and
            // the abort of the slow one adds no Failed of its own.
            Assert.Equal([WebProgressChangeType.Started, WebProgressChangeType.Failed], progress);
        });
    }

    [Fact]
    public void ALoadReportsRisingProgressThenFinishesOnce()
    {
        WithView(async (view, site) =>
        {
            var stages = new List<(WebProgressChangeType Kind, float Value)>();
            view.PageLoadProgressChanged += (k, v) => stages.Add((k, v));
            await view.LoadUrlAsync(site.Url("/gallery"));
            await Task.Delay(300); // a second report of the same load would arrive by now
            AssertOneLoad(stages, WebProgressChangeType.Finished);
        });
    }

    /// <summary>
    /// Holds the stages to a single load: Started at 0, at least one Updated between 0.01 and 0.99,
    /// then the given end, which must stand at 1 if it is Finished. Values of 0, 0.3, 0.7 and 1
    /// pass.
    /// </summary>
    private static void AssertOneLoad(List<(WebProgressChangeType Kind, float Value)> stages, WebProgressChangeType end)
    {
        Assert.Equal((WebProgressChangeType.Started, 0f), stages[0]);
        Assert.Equal(end, stages[^1].Kind);
        var updates = stages.Skip(1).SkipLast(1).ToList();
        Assert.NotEmpty(updates);
        Assert.All(updates, u => Assert.Equal(WebProgressChangeType.Updated, u.Kind));
        Assert.All(updates, u => Assert.InRange(u.Value, 0.01f, 0.99f));
        // A list equal to its own sorted copy has no value that falls, and the distinct count
        // below rules out repeats. So 0.7, 0.3 fails here, and 0.3, 0.3 fails on the next line.
        Assert.Equal(updates.Select(u => u.Value).Order(), updates.Select(u => u.Value));
        Assert.Equal(updates.Count, updates.Select(u => u.Value).Distinct().Count());
        if (end == WebProgressChangeType.Finished) Assert.Equal(1f, stages[^1].Value);
    }

    [Theory]
    [InlineData(120, WebProgressChangeType.Finished)] // a link to a page
    [InlineData(170, WebProgressChangeType.Failed)]   // a link to a server that is gone
    public void ALinkFollowedInsideThePageReportsItsLoadToo(int linkY, WebProgressChangeType end)
    {
        WithView(async (view, site) =>
        {
            await view.LoadUrlAsync(site.Url("/gallery"));
            // Collected from here on, so the gallery's own load is not among the stages and the
            // first one must be the link's Started.
            var stages = new List<(WebProgressChangeType Kind, float Value)>();
            var failed = new List<string>();
            view.PageLoadProgressChanged += (k, v) => stages.Add((k, v));
            view.PageLoadFailed += failed.Add;
            view.Click(new Vector2(20, linkY));
            await Until(() => stages.Count > 0 && stages[^1].Kind == end, "the link's load ending");
            Assert.Equal(WebProgressChangeType.Started, stages[0].Kind);
            Assert.Equal(end, stages[^1].Kind);
            Assert.Single(stages, s => s.Kind == end);
            if (end == WebProgressChangeType.Finished)
            {
                Assert.Equal(site.Url("/red"), view.Url);
                Assert.Empty(failed);
            }
            else Assert.Single(failed);
        });
    }

    [Fact]
    public void ErasingAllDataRemovesCookiesAndStorage()
    {
        WithView(async (view, site) =>
        {
            await view.LoadUrlAsync(site.Url("/cookie"));
            // Shows that the cookie was there to erase; without this the checks below could pass
            // on a page that had set none.
            Assert.Contains("visit=yes", await view.EvaluateAsync("document.cookie"));
            await view.ClearAllDataAsync();
            // Another page of the same site sees the same cookies and storage, whereas loading
            // /cookie again could set them afresh.
            await view.LoadUrlAsync(site.Url("/blue"));
            Assert.Equal("\"\"", await view.EvaluateAsync("document.cookie"));
            Assert.Equal("null", await view.EvaluateAsync("localStorage.getItem('k')"));
        });
    }

    [Fact]
    public void AHistoryApiAddressChangeIsReportedAsTheNewAddress()
    {
        WithView(async (view, site) =>
        {
            var urls = new List<string>();
            view.UrlChanged += urls.Add;
            await view.LoadUrlAsync(site.Url("/history"));
            // The page changes its address by script, which may come after the load has ended,
            // hence the wait.
            await Until(() => view.Url.Contains("action=result"), "the history change");
            Assert.Equal(site.Url("/history?action=result&code=200"), urls[^1]);
        });
    }

    [Fact]
    public void AThrowawayViewSharesNoCookiesAndTheSharedEraseReachesPagesSinceClosed()
    {
        using var host = new EngineTestHost();
        using var site = new LoopbackSite();
        host.Run(async () =>
        {
            var throwaway = await WebViewPage.CreateAsync(200, 200, throwaway: true);
            await throwaway.LoadUrlAsync(site.Url("/cookie"));
            Assert.Contains("visit=yes", await throwaway.EvaluateAsync("document.cookie"));
            // Created while the throwaway view still holds its cookie, so finding none here comes
            // from the separation and not from the other view's closing.
            var shared = await WebViewPage.CreateAsync(200, 200);
            await shared.LoadUrlAsync(site.Url("/cookie-read"));
            Assert.Equal("\"cookie:\"", await shared.EvaluateAsync("document.title"));
            throwaway.Dispose();

            await shared.LoadUrlAsync(site.Url("/cookie"));
            // Disposed before the erase, so that clearing cannot lean on a live view; one made
            // afterwards does the checking.
            shared.Dispose();
            await WebViewPage.ClearAllBrowsingDataAsync();
            var later = await WebViewPage.CreateAsync(200, 200);
            await later.LoadUrlAsync(site.Url("/cookie-read"));
            Assert.Equal("\"cookie:\"", await later.EvaluateAsync("document.title"));
            Assert.Equal("null", await later.EvaluateAsync("localStorage.getItem('k')"));
            later.Dispose();
        }, 30000);
    }

    // A view closes in the background, so its release can land after the next run's reset, before or after
    // that run started its own browser.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALateReleaseOfAKilledBrowserNeitherClosesNorMiscountsTheOneAfterIt(bool afterTheRelaunch)
    {
        PuppeteerSharp.IBrowser old;
        // Taken in one host and kept past its end without a release, as by a view still closing
        // when its host goes.
        using (var before = new EngineTestHost()) old = before.Wait(WebBrowserProcess.AcquireAsync(default));
        using var host = new EngineTestHost();
        if (!afterTheRelaunch) host.Wait(WebBrowserProcess.ReleaseAsync(old));
        var first = host.Wait(WebBrowserProcess.AcquireAsync(default));
        // Two users are needed to show a miscount: were the old release taken off, the count would
        // be 1 instead of 2, and releasing the first would close the browser under the second.
        var second = host.Wait(WebBrowserProcess.AcquireAsync(default));
        if (afterTheRelaunch) host.Wait(WebBrowserProcess.ReleaseAsync(old));
        Assert.NotSame(old, first);

        host.Wait(WebBrowserProcess.ReleaseAsync(first));
        Assert.True(WebBrowserProcess.IsRunning, "the browser closed while a user still held it");
        host.Wait(WebBrowserProcess.ReleaseAsync(second));
        Assert.False(WebBrowserProcess.IsRunning, "the browser outlived its last user");
    }

    [Fact]
    public void ScriptInAPageWhoseBrowserWentAwayFailsSayingSo() => WithView(async (view, site) =>
    {
        await view.LoadUrlAsync(site.Url("/red"));
        var browser = await WebBrowserProcess.AcquireAsync(default);
        await browser.CloseAsync();
        await Until(() => !WebBrowserProcess.IsRunning, "The browser closing");
        var e = await Assert.ThrowsAnyAsync<Exception>(() => view.EvaluateAsync("document.title"));
        // Another type, a NullReferenceException for one, would not tell the caller what happened,
        // so the message names the type that came.
        Assert.True(e is InvalidOperationException or PuppeteerSharp.PuppeteerException, $"a bare {e.GetType().Name}: {e.Message}");
        // Matches the acquire above: a browser that has gone must still take its release.
        await WebBrowserProcess.ReleaseAsync(browser);
    });

    /// <summary>A browser that starts but never answers: its launch is pending until it is given up on.</summary>
    private static string SilentBrowser(string folder)
    {
        var script = Path.Combine(folder, "silent-browser");
        // exec puts python in the shell's place and "$@" hands on the browser's arguments, so the
        // process carries the --user-data-dir that BrowserLeft looks for. The sleep of 120 s
        // outlasts the launch time-outs of 3 and 60 s used with it, so the program does not end by
        // itself first.
        File.WriteAllText(script, "#!/bin/sh\nexec python3 -c 'import time; time.sleep(120)' \"$@\"\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    /// <summary>
    /// Gives a browser that is ending up to ten seconds to go, then looks once more: true means
    /// that one is still there.
    /// </summary>
    internal static bool BrowserLeft(string dataFolder)
    {
        // Compared as a whole argument, so the path must be spelled just as the browser was given
        // it, and a folder whose name merely begins the same does not match.
        var profile = "--user-data-dir=" + Path.Combine(dataFolder, "webview-profile");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        bool Left() => Directory.EnumerateDirectories("/proc").Any(d =>
        {
            // Entries whose names are not numbers are no processes. A process can end between the
            // listing and the read; the failed read then counts as gone, as does one that is not
            // permitted.
            try { return int.TryParse(Path.GetFileName(d), out _) && File.ReadAllText(Path.Combine(d, "cmdline")).Split('\0').Contains(profile); }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        });
        while (Left() && DateTime.UtcNow < deadline) Thread.Sleep(100);
        return Left();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABrowserThatNeverAnswersLeavesNoProcessWhenGivenUpOrOnQuit(bool quitWhileStarting)
    {
        using var host = new EngineTestHost();
        string folder = host.DataFolder;
        ProgramLocator.Configure(ExternalProgram.HeadlessShell, SilentBrowser(folder));
        if (quitWhileStarting)
        {
            // Too long to run out during the test, so it is the quit that has to end the program.
            WebBrowserProcess.LaunchTimeout = TimeSpan.FromSeconds(60);
            var pending = EngineLoop.RunOnMainThread(() => WebViewPage.CreateAsync(100, 100));
            // The view is created on the main thread, so frames must pass for the launch to get
            // under way.
            host.Step(5);
            Thread.Sleep(500); // the program is running by now
            EngineLoop.Quit();
            // The test steps no frame after the quit, so the program's end must not wait for one.
            StaticResets.ResetAll();
        }
        else
        {
            WebBrowserProcess.LaunchTimeout = TimeSpan.FromSeconds(3);
            // The time-out runs on the clock while Run counts frames, so the bound is set high for
            // three seconds to pass first.
            Assert.ThrowsAny<Exception>(() => host.Run(() => WebViewPage.CreateAsync(100, 100), 100000));
        }
        Assert.False(BrowserLeft(folder));
    }

    [Fact]
    public void WithoutTheBrowserCreatingAViewFailsNamingItsPackage()
    {
        using var host = new EngineTestHost();
        ProgramLocator.Configure(ExternalProgram.HeadlessShell, "/nonexistent/chromium-headless-shell");
        var e = Assert.ThrowsAny<Exception>(() => host.Run(() => WebViewPage.CreateAsync(100, 100)));
        // IsType wants exactly this type, so the failure has to reach the caller as it is, not
        // wrapped in an AggregateException.
        Assert.IsType<ProgramNotFoundException>(e);
        Assert.Contains("chromium-headless-shell", e.Message);
    }
}
