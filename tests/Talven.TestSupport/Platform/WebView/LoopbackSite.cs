using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Talven.Tests.Platform.WebView;

/// <summary>A few small pages on a loopback port for the web view tests.</summary>
internal sealed class LoopbackSite : IDisposable
{
    private readonly HttpListener _listener = new();

    public LoopbackSite()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>The paths asked for, in order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Requested { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Binding to port 0 lets the system choose a number, which can be read only between Start and
    /// Stop. The port is released before returning, so the result is a number to bind soon, not a
    /// reservation.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => _listener.Close();

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is the usual way out of the
            // loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath;
            // Noted before any delay, so a test can see that a path was asked for while its answer
            // is still pending. AbsolutePath has no query: "/rewrite?n=5" is noted as "/rewrite".
            Requested.Enqueue(path);
            // The last digit sets the delay: "/picture/3" waits 60 ms. As requests are served in
            // turn, the six pictures of "/gallery" take at least 20 + 40 + ... + 120 = 420 ms
            // together. A picture path must end in a digit.
            if (path.StartsWith("/picture/", StringComparison.Ordinal)) await Task.Delay(20 * (path[^1] - '0'));
            // Holds the loop for 15 seconds. "/stuck" embeds this path as an image, so its load
            // event cannot fire before then, and other requests wait as well.
            if (path == "/slow") await Task.Delay(15000);
            // Matches the path alone; a page that needs its query, such as "/popup-later" with
            // "to", reads it by script. Elements with fixed positions give tests known points to
            // click: the link in "/links" covers x 0 to 100 and y 0 to 40. An unknown path gets
            // the "Other" page with status 200, not a 404, and so does "/slow" after its wait.
            string body = path switch
            {
                "/red" => Page("Red page", "background:#ff0000", "<a id='next' href='/blue'>blue</a>"),
                "/blue" => Page("Blue page", "background:#0000ff", ""),
                "/long" => Page("A page whose title runs well past forty characters", "background:#ffffff", ""),
                "/trap" => Page("Trap", "background:#ffffff",
                    "<script>window.onbeforeunload=e=>{e.preventDefault();e.returnValue='stay';return 'stay';};</script>"),
                "/popups" => Page("Pop-ups", "background:#ffffff",
                    "<script>document.addEventListener('click',()=>{window.open('/blue');});</script>"),
                "/popup-flood" => Page("Pop-up flood", "background:#ffffff", "<script>window.open('/popup-child');</script>"),
                "/popup-child" => Page("Pop-up child", "background:#ffffff", "<script>if(window.opener)setInterval(()=>window.open('/popup-child'),20);</script>"),
                "/popup-schemes" => Page("Pop-up schemes", "background:#ffffff",
                    "<script>for(const u of ['file:///etc/hostname','view-source:'+location.href,'chrome://version','about:blank'])window.open(u);</script>"),
                "/rewrite" => Page("Rewrite", "background:#ffffff",
                    "<script>let n=0;setInterval(()=>{for(let i=0;i<100;i++)history.replaceState(null,'','/rewrite?n='+(n++));},10);</script>"),
                "/popup-later" => Page("Pop-up later", "background:#ffffff",
                    "<script>addEventListener('load',()=>setTimeout(()=>window.open(new URLSearchParams(location.search).get('to')),300));</script>"),
                "/busy" => Page("Busy", "background:#ffffff", "<script>addEventListener('load',()=>setTimeout(()=>{for(;;){}},0));</script>"),
                "/stuck" => Page("Stuck", "background:#ffffff", "<img src='/slow' width='10' height='10'>"),
                "/alerts" => Page("Alerts", "background:#ffffff", "<script>setTimeout(()=>{for(;;)alert('again');},10);</script>"),
                "/form" => Page("Form", "background:#ffffff",
                    "<input id='name' style='position:absolute;left:10px;top:10px;width:200px;height:40px'>" +
                    "<a id='local' href='file:///etc/hostname' style='position:absolute;left:10px;top:100px'>local</a>"),
                "/links" => Page("Links", "background:#ffffff",
                    "<a id='get' href='/download' style='position:absolute;left:0;top:0;width:100px;height:40px;display:block'>get</a>"),
                "/download" => "not a page",
                "/history" => Page("History", "background:#ffffff", "<script>setTimeout(()=>history.replaceState(null,'','/history?action=result&code=200'),50)</script>"),
                "/cookie-read" => Page("Cookie read", "background:#ffffff", "<script>document.title='cookie:'+document.cookie;</script>"),
                "/cookie" => Page("Cookie", "background:#ffffff", "<script>document.cookie='visit=yes; path=/; max-age=3600';localStorage.setItem('k','v');</script>"),
                "/gallery" => Page("Gallery", "background:#ffffff",
                    string.Concat(Enumerable.Range(1, 6).Select(i => $"<img src='/picture/{i}' width='20' height='20'>")) +
                    "<a id='back' href='/red' style='position:absolute;left:0;top:100px;width:100px;height:40px;display:block'>red</a>" +
                    $"<a id='gone' href='{Talven.Tests.Foundation.RefusedPort.HttpUrl}/' style='position:absolute;left:0;top:150px;width:100px;height:40px;display:block'>gone</a>"),
                _ when path.StartsWith("/picture/", StringComparison.Ordinal) => "",
                "/tall" => Page("Tall", "background:#ffffff",
                    "<div style='height:4000px'></div><script>window.clicks=[];document.addEventListener('click',e=>window.clicks.push([e.clientX,e.clientY]));</script>"),
                _ => Page("Other", "", ""),
            };
            var bytes = Encoding.UTF8.GetBytes(body);
            // The binary type and the attachment header together make a browser download this
            // answer instead of showing it.
            ctx.Response.ContentType = path == "/download" ? "application/octet-stream" : "text/html; charset=utf-8";
            if (path == "/download") ctx.Response.AddHeader("Content-Disposition", "attachment; filename=\"talven-download-check.bin\"");
            // Counts encoded bytes, not characters, and must be set before the first write, which
            // sends the headers.
            ctx.Response.ContentLength64 = bytes.Length;
            // A browser may drop the request, for instance by leaving the page during a delay.
            // Swallowing that failure keeps the loop alive for the next request.
            try
            {
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    /// <summary>
    /// The parts go in unescaped, so callers pass finished markup. The style sits in a
    /// single-quoted attribute and must not contain a single quote.
    /// </summary>
    private static string Page(string title, string style, string content) =>
        $"<!doctype html><html><head><title>{title}</title></head><body style='margin:0;{style}'>{content}</body></html>";
}
