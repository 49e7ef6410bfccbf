using System.Text.Json;
using PuppeteerSharp;
using Talven.Engine;

namespace Talven.Platform.WebView;

/// <summary>
/// Closes the pop-ups of one view's page and every page opened from a pop-up, read from the browser's own list of
/// pages rather than from their creation events: those come late, out of order or not at all (a pop-up closed before
/// it was announced still leaves what it opened). One sweep runs at a time; one asked for during it runs after it,
/// and sweeps go on, a short pause apart, while any page was left to close.
/// </summary>
internal sealed class WebPopupSweeper(IBrowser browser, Func<string?> ownPageId, Func<HashSet<string>> viewPageIds, bool ownContext)
{
    /// <summary>How long the page's own pop-up may stay for the view to read its address and close it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(5);

    // Touched by the sweep loop only, one sweep at a time.
    private readonly Dictionary<string, long> _firstSeen = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private ICDPSession? _session;
    private int _requests;
    private Task _loop = Task.CompletedTask;

    public void Request()
    {
        if (_stop.IsCancellationRequested || Interlocked.Increment(ref _requests) != 1) return;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Ends the sweeps for good and lets the browser-level session go once the last one is over.</summary>
    public void Stop()
    {
        _stop.Cancel();
        var last = _loop;
        _loop = Task.Run(async () =>
        {
            await last;
            if (_session is { } session)
                try { await session.DetachAsync().WaitAsync(CommandTimeout); }
                catch (Exception e) when (e is PuppeteerException or TimeoutException or ObjectDisposedException) { }
        });
    }

    // Ends only on a sweep that found nothing left and no new request, on the view's end, or on a failure, which
    // is logged here: nothing waits on this loop.
    private async Task LoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                int asked = Volatile.Read(ref _requests);
                if (await SweepAsync())
                {
                    await Task.Delay(Pause, _stop.Token);
                    continue;
                }
                if (Interlocked.Add(ref _requests, -asked) == 0) return;
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is PuppeteerException or TimeoutException or ObjectDisposedException or InvalidOperationException or KeyNotFoundException)
        {
            if (!_stop.IsCancellationRequested) Log.Info("[WebView] the page's pop-ups could not be listed: " + e.Message);
        }
        Interlocked.Exchange(ref _requests, 0);
    }

    /// <summary>One look at the browser's pages; true when some were closed or one still has its grace.</summary>
    private async Task<bool> SweepAsync()
    {
        string? own = ownPageId();
        if (own is null) return false;
        _session ??= await browser.Target.CreateCDPSessionAsync().WaitAsync(CommandTimeout, _stop.Token);
        var answer = await _session.SendAsync<JsonElement>("Target.getTargets").WaitAsync(CommandTimeout, _stop.Token);
        var views = viewPageIds();
        var pages = answer.GetProperty("targetInfos").EnumerateArray().Where(t => t.GetProperty("type").GetString() == "page").ToList();
        string? context = ownContext ? pages.Where(t => Text(t, "targetId") == own).Select(t => Text(t, "browserContextId")).FirstOrDefault() : null;
        long now = Environment.TickCount64;
        var closing = new List<Task>();
        var present = new HashSet<string>(StringComparer.Ordinal);
        bool waiting = false;
        foreach (var t in pages)
        {
            string? id = Text(t, "targetId"), opener = Text(t, "openerId");
            if (id is null || views.Contains(id)) continue;
            present.Add(id);
            bool popup = !string.IsNullOrEmpty(opener), mine = context is not null && Text(t, "browserContextId") == context;
            // A page of its own: another view's, or the browser's.
            if (!popup && !mine) continue;
            // A view's own pop-up is one its page's frame opened: the browser also names a view's page as the opener
            // of a pop-up's pop-up whose opener went.
            bool firstLevel = popup && views.Contains(opener!) && Text(t, "openerFrameId") == opener;
            if (firstLevel && opener != own && !mine) continue;
            if (firstLevel || !popup)
            {
                if (!_firstSeen.TryGetValue(id, out long seen)) _firstSeen[id] = seen = now;
                if (now - seen < Grace.TotalMilliseconds)
                {
                    waiting = true;
                    continue;
                }
            }
            closing.Add(CloseAsync(_session, id));
        }
        foreach (var gone in _firstSeen.Keys.Where(k => !present.Contains(k)).ToList()) _firstSeen.Remove(gone);
        await Task.WhenAll(closing);
        return waiting || closing.Count > 0;
    }

    /// <summary>Whether the page's own frame opened the pop-up (false when it cannot be told: the pop-up went).</summary>
    public async Task<bool> OpenedByOwnPageAsync(string targetId)
    {
        if (ownPageId() is not { } own) return false;
        try
        {
            _session ??= await browser.Target.CreateCDPSessionAsync().WaitAsync(CommandTimeout, _stop.Token);
            var answer = await _session.SendAsync<JsonElement>("Target.getTargetInfo", new Dictionary<string, object> { ["targetId"] = targetId })
                .WaitAsync(CommandTimeout, _stop.Token);
            return answer.TryGetProperty("targetInfo", out var info) && Text(info, "openerFrameId") == own;
        }
        catch (Exception e) when (e is PuppeteerException or TimeoutException or OperationCanceledException or ObjectDisposedException) { return false; }
    }

    private async Task CloseAsync(ICDPSession session, string id)
    {
        // A page may have gone by itself since the list was read.
        try { await session.SendAsync("Target.closeTarget", new Dictionary<string, object> { ["targetId"] = id }).WaitAsync(CommandTimeout, _stop.Token); }
        catch (PuppeteerException) { }
    }

    private static string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
