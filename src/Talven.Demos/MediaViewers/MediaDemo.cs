/*
 * Start runs four steps in turn: a generated video, a generated PDF page, a web page, and that web
 * page sent from one video engine to another. Step awaits each and turns an exception into a
 * status entry, so the next one still runs. Meanwhile LateUpdate shows the player's texture and,
 * once the sender is connected, pushes the web view's pixels to it. The channel step therefore
 * depends on the web step before it: without web frames nothing is sent, and its wait runs out.
 */
using Talven.Foundation.Runtime;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Pdf;
using Talven.Platform.Processes;
using Talven.Platform.Video;
using Talven.Platform.VideoChannels;
using Talven.Platform.WebView;
using UglyToad.PdfPig.Core;
using UglyToad.PdfPig.Fonts.Standard14Fonts;
using UglyToad.PdfPig.Writer;

namespace Talven.Demos.MediaViewers;

/// <summary>Sets up the media demo's four pictures; each one fails on its own with a message and leaves the others running.</summary>
public sealed class MediaDemo : Component
{
    private const string Channel = "media-demo";
    /// <summary>
    /// The sender joins under this number and the receiving surface asks for the same one, so both
    /// uses must agree.
    /// </summary>
    private const uint SenderUid = 1;
    /// <summary>
    /// Ten frames a second, the same rate the sender's encoder configuration is given in
    /// StartChannelAsync.
    /// </summary>
    private const float SendInterval = 1f / 10f;

    // How long a picture may take to appear before its step counts as failed.
    private static readonly TimeSpan ShowBound = TimeSpan.FromSeconds(20);

    private readonly List<string> _status = new();
    private VideoPlayer? _player;
    private WebView? _web;
    private VideoEngine? _sender;
    private VideoEngine? _viewer;
    private int _track;
    private float _sinceSend;

    public RawImage? Video { get; set; }
    public RawImage? Pdf { get; set; }
    public RawImage? Web { get; set; }
    public RawImage? Received { get; set; }
    public Label? Status { get; set; }

    /// <summary>
    /// Start returns at the first wait that is not yet complete, so LateUpdate already runs while
    /// later steps are pending and has to cope with fields that are still null.
    /// </summary>
    protected override void Start()
        => TaskFailures.Run(async () =>
    {
        var folder = Path.Combine(Application.PersistentDataPath, "media-demo");
        // Does nothing when the folder exists. A failure here lies outside Step, so it ends the
        // whole sequence and goes to TaskFailures.
        Directory.CreateDirectory(folder);
        await Step("video", () => StartVideoAsync(folder));
        await Step("PDF", () => ShowPdfAsync(folder));
        await Step("web view", StartWebAsync);
        await Step("video channel", StartChannelAsync);
    }, "[Desktop]", "MediaDemo.Start");

    protected override void LateUpdate()
    {
        if (Video is not null && _player is { IsPrepared: true }) Video.Texture = _player.Texture;
        // Time is counted only once the page has a frame and the sender is connected, so nothing
        // is pushed before a receiver could get it.
        if (_web is null || _sender is null || _sender.StateOf(Channel) != ChannelConnectionState.Connected || _web.FramesShown == 0) return;
        _sinceSend += Time.UnscaledDeltaTime;
        if (_sinceSend < SendInterval) return;
        // The excess is dropped, so ten a second is an upper limit: with frames of 0.04 s the sum
        // reaches 0.12 on the third, and a push happens every 0.12 s.
        _sinceSend = 0;
        var tex = _web.Texture;
        // Stride is the width in pixels, not in bytes, and the timestamp is in milliseconds, so
        // 2.5 s after start-up gives 2500.
        _sender.PushVideoFrame(_track, new ExternalVideoFrame { Buffer = tex.GetRawTextureData(), Stride = tex.Width, Height = tex.Height, Timestamp = (long)(Time.RealtimeSinceStartup * 1000) }, Channel);
    }

    protected override void OnDestroy()
    {
        // Each of these is null if its step failed early or was never reached.
        _web?.Dispose();
        _sender?.Dispose();
        _viewer?.Dispose();
    }

    /// <summary>
    /// Returns normally even when the step throws, which is what lets Start go on to the next one;
    /// the exception's message becomes the status text.
    /// </summary>
    private async Task Step(string what, Func<Task> step)
    {
        try
        {
            await step();
            Log.Info($"[Demo] the {what} started");
            Report(what + ": ok");
        }
        catch (Exception e)
        {
            Log.Warning($"[Demo] the {what} could not start: {e.Message}");
            Report(what + ": " + e.Message);
        }
    }

    private void Report(string line)
    {
        _status.Add(line);
        // The label is rebuilt from all entries so far, for example "video: ok   |   PDF: ok".
        if (Status is not null) Status.Text = string.Join("   |   ", _status);
    }

    private async Task StartVideoAsync(string folder)
    {
        var path = Path.Combine(folder, "test-pattern.mp4");
        // The video is made only when it is missing, so later runs need no ffmpeg for it. To see
        // changed arguments, delete the file first.
        if (!File.Exists(path))
        {
            // Two synthetic inputs of ten seconds each, a 640 by 360 test pattern and a 330 Hz
            // tone, are encoded into one file. The -nostdin option keeps ffmpeg from waiting for
            // console input.
            var result = await ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Ffmpeg, [
                "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
                "-f", "lavfi", "-i", "testsrc2=s=640x360:r=30:d=10", "-f", "lavfi", "-i", "sine=frequency=330:duration=10",
                "-c:v", "mpeg4", "-q:v", "3", "-c:a", "aac", "-shortest", path,
            ]) { Timeout = TimeSpan.FromSeconds(60) });
            if (!result.Succeeded) throw new InvalidOperationException("ffmpeg could not make the test video: " + MediaProbeLine(result.Stderr));
        }
        var go = new SceneObject("Demo Video");
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        _player = go.AddComponent<VideoPlayer>();
        _player.IsLooping = true;
        _player.Url = path;
        _player.Play();
        var player = _player;
        // A player error ends the wait at once instead of after the full bound. Failed logs the
        // detail and returns the short reason, which ShownAsync throws and Step reports.
        await ShownAsync(() => player.IsPrepared && player.Texture is not null,
            () => player.Error is { } error ? Failed("could not read " + Path.GetFileName(path), error) : null);
    }

    // The status line keeps the short reason; the log has the whole of it.
    private static string Failed(string reason, string detail)
    {
        Log.Warning("[Demo] " + detail);
        return reason;
    }

    /// <summary>Waits, frame by frame and within a bound, until a step's picture shows; a failure or the bound ends it with the reason.</summary>
    private async Task ShownAsync(Func<bool> shown, Func<string?> failure)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The picture is tested first, so one that is already there ends the wait without a delay
        // and wins over an error. Otherwise the loop looks again about every 50 ms, measured in
        // real time and not in engine frames.
        while (!shown())
        {
            // Ends the wait when the component is destroyed, since the picture may then never
            // appear.
            if (IsDestroyed) throw new OperationCanceledException("the demo closed");
            if (failure() is { } reason) throw new InvalidOperationException(reason);
            if (clock.Elapsed > ShowBound) throw new TimeoutException($"nothing showed within {ShowBound.TotalSeconds:0} s");
            await Task.Delay(50);
        }
    }

    private async Task ShowPdfAsync(string folder)
    {
        var path = Path.Combine(folder, "sample.pdf");
        if (!File.Exists(path)) File.WriteAllBytes(path, SamplePdf());
        using var doc = PdfDocument.Open(path, "");
        var page = doc.GetPage(0);
        // The height is fixed at the tile's 315 and the width follows the page's shape: the
        // landscape A4 sample, 842 by 595, gives 445.8, rounded to 446.
        int h = 315, w = (int)Math.Round(page.Width / page.Height * h);
        var result = await doc.Renderer.RenderAsync(page, w, h);
        if (!result.Success) throw new InvalidOperationException("the page could not be drawn");
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = "PDF page" };
        // The buffer must match the texture's size and format exactly: 446 × 315 pixels at 4 bytes
        // make 561,960 bytes.
        tex.LoadRawTextureData(result.Bytes!);
        tex.Apply(false);
        if (Pdf is not null)
        {
            Pdf.Texture = tex;
            // Narrows the tile from 560 to the page's width, so the page is not stretched.
            Pdf.Rect().SizeDelta = new System.Numerics.Vector2(w, h);
        }
    }

    private async Task StartWebAsync()
    {
        // The size is that of the tile and also of the encoder configuration in StartChannelAsync,
        // because this texture is what gets sent. Change them together.
        _web = await WebView.CreateAsync(560, 315);
        await _web.LoadHtmlAsync(DemoHtml);
        if (Web is not null)
        {
            var canvas = Web.SceneObject.AddComponent<WebViewCanvas>();
            canvas.View = _web;
        }
        var web = _web;
        // No error source is watched here, so only a first frame, the closing of the demo or the
        // bound ends the wait.
        await ShownAsync(() => web.FramesShown > 0, () => null);
    }

    private async Task StartChannelAsync()
    {
        var address = await DemoHost.Current.BackendReady;
        // Thrown before any engine exists, so _sender stays null and LateUpdate sends nothing,
        // while the other three pictures carry on.
        if (address is null || MediaDemoScene.AccessToken is null) throw new InvalidOperationException("no local server to relay through");
        // These settings are shared by both engines, so they are filled in before either is
        // created.
        VideoChannelSettings.Current.ServerAddress = address;
        VideoChannelSettings.Current.AccessToken = MediaDemoScene.AccessToken;
        _sender = new VideoEngine();
        _viewer = new VideoEngine();
        _sender.Initialize("talven-demo");
        _viewer.Initialize("talven-demo");
        _sender.SetVideoEncoderConfiguration(new VideoEncoderConfiguration(560, 315, 10, 1500), Channel);
        // The track has to exist before the sender joins, because the join options carry its id.
        _track = _sender.CreateCustomVideoTrack();
        _sender.JoinChannel(null, Channel, SenderUid, new ChannelMediaOptions { ClientRoleType = ChannelClientRole.Broadcaster, PublishCustomVideoTrack = true, CustomVideoTrackId = _track });
        _viewer.JoinChannel(null, Channel, 0, new ChannelMediaOptions { ClientRoleType = ChannelClientRole.Audience, AutoSubscribeVideo = true });
        if (Received is not null)
        {
            var surface = Received.SceneObject.AddComponent<VideoSurface>();
            surface.Engine = _viewer;
            surface.SetForUser(SenderUid, Channel);
            // The frames awaited here are pushed by LateUpdate during this very wait, so it must
            // not block the main thread. Without a Received image the step counts as started once
            // both engines have been told to join.
            await ShownAsync(() => surface.FramesShown > 0, () => null);
        }
    }

    private static string MediaProbeLine(string stderr) => stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "no reason given";

    private static byte[] SamplePdf()
    {
        using var builder = new PdfDocumentBuilder();
        var page = builder.AddPage(UglyToad.PdfPig.Content.PageSize.A4, false);
        var bold = builder.AddStandard14Font(Standard14Font.HelveticaBold);
        var regular = builder.AddStandard14Font(Standard14Font.Helvetica);
        page.SetTextAndFillColor(40, 90, 200);
        // PDF coordinates start at the bottom left and the landscape page is 842 by 595, so a bar
        // from y = 520 with height 75 fills the full width up to the top edge. A colour stays in
        // force until the next call, so each is set before what it paints.
        page.DrawRectangle(new PdfPoint(0, 520), 842, 75, 0, fill: true);
        page.SetTextAndFillColor(255, 255, 255);
        page.AddText("TalvenXR PDF page", 36, new PdfPoint(40, 545), bold);
        page.SetTextAndFillColor(30, 30, 30);
        page.AddText("Drawn by pdftoppm at exactly the size the viewer asks for.", 20, new PdfPoint(40, 470), regular);
        page.AddText("Page sizes and rotation are read with PdfPig.", 20, new PdfPoint(40, 435), regular);
        page.SetTextAndFillColor(230, 80, 60);
        // The three blocks start at x = 40, 300 and 560, each 220 wide with gaps of 40, so the
        // last ends at 780.
        page.DrawRectangle(new PdfPoint(40, 80), 220, 300, 0, fill: true);
        page.SetTextAndFillColor(60, 180, 90);
        page.DrawRectangle(new PdfPoint(300, 80), 220, 300, 0, fill: true);
        page.SetTextAndFillColor(240, 190, 40);
        page.DrawRectangle(new PdfPoint(560, 80), 220, 300, 0, fill: true);
        return builder.Build();
    }

    /// <summary>
    /// The clock changes the page continually, so the screencast and the video channel have new
    /// pictures to carry after loading.
    /// </summary>
    private const string DemoHtml = """
        <!doctype html><html><head><title>TalvenXR web view</title><style>
        body{margin:0;font-family:sans-serif;background:linear-gradient(135deg,#1e3c72,#2a5298);color:#fff;height:100vh}
        h1{margin:0;padding:28px 32px 8px;font-size:38px} p{padding:0 32px;font-size:20px;margin:6px 0}
        .row{display:flex;gap:16px;padding:18px 32px}.box{width:110px;height:70px;border-radius:10px}
        #clock{font-size:44px;font-weight:bold;padding:4px 32px}
        </style></head><body><h1>TalvenXR web view</h1><p>A page in the headless browser, drawn from its screencast.</p>
        <div id="clock"></div><div class="row"><div class="box" style="background:#e74c3c"></div><div class="box" style="background:#2ecc71"></div>
        <div class="box" style="background:#f1c40f"></div></div>
        <script>setInterval(()=>{document.getElementById('clock').textContent=new Date().toLocaleTimeString();},250);</script>
        </body></html>
        """;
}
