/*
 * Runs the browser demo from sign-in to the finished view. Start launches Run, which waits for the
 * backend, checks the version, signs in, selects a workspace, makes sure the demo files exist and
 * then fetches them. Layout is subscribed to the provider's OnEntriesUpdated and places the
 * headline and cards in the frame; from then on Update polls the cards until it can set Shown. The
 * public fields have to be filled before Start, as BrowserDemoScene.Build does. Failures end up in
 * the log and the status label, and OnDestroy cancels whatever is still waiting.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.App.Login;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Foundation.State;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos.ContentBrowser;

/// <summary>
/// Signs the demo account in, gives the demo workspace a few files with thumbnails when it has none of
/// them yet, and shows the workspace's files in a browser frame after a headline, searched for "demo".
/// </summary>
public sealed class BrowserDemo : Component
{
    /// <summary>
    /// Put on each uploaded file and searched for by both EnsureDemoFiles and
    /// BrowserDemoProvider.Fetch. With a different value, files uploaded earlier are no longer
    /// found and a new set is uploaded.
    /// </summary>
    public const string DemoTag = "browser demo";
    public const string SearchText = "demo";

    /// <summary>
    /// Supplies the sign-in token. A missing function is treated like a missing backend, while a
    /// null token is a failed sign-in.
    /// </summary>
    public Func<CancellationToken, Task<string?>>? DemoToken;
    public GenericBrowserFrame? Frame;
    public InputField? Search;
    public Label? Status;
    public SceneObject? CardTemplate;
    public SceneObject? HeadlineTemplate;
    public Sprite? Placeholder;

    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Set once Layout has completed a pass; before that Update does not look at the cards.
    /// </summary>
    private bool _laidOut;
    private BrowserDemoProvider? _files;
    private HeadlineProvider? _headline;

    /// <summary>The matching cards are laid out, each with its server thumbnail.</summary>
    public static bool Shown { get; private set; }

    /// <summary>
    /// Shown is static and outlives the component, so a new demo has to clear the result of the one
    /// before.
    /// </summary>
    protected override void Awake() => Shown = false;

    protected override void Update()
    {
        // Looked for only until it holds: the demo's own end condition, not a per-frame cost of the browser.
        if (!Shown && _laidOut && Frame != null) Shown = EveryCardHasItsThumbnail(Frame);
    }

    private bool EveryCardHasItsThumbnail(GenericBrowserFrame frame)
    {
        int shown = 0;
        foreach (var card in frame.GetComponentsInChildren<BrowserDemoCard>())
        {
            // One card that is still loading, has no sprite or shows the shared placeholder is
            // enough to say no.
            if (card.ShowingThumbnailLoader || card.Sprite is null || card.Sprite == Placeholder) return false;
            shown++;
        }
        // Without cards the loop finds nothing to object to, so at least one is required. The
        // comparison with MatchedCount also holds the answer back while some matches have no card
        // yet.
        return shown > 0 && shown >= frame.MatchedCount;
    }

    /// <summary>
    /// Cancellation is swallowed because it is the normal end when the component is destroyed
    /// during Run; any other exception is logged and shown in the status label.
    /// </summary>
    protected override void Start()
        => TaskFailures.Run(async () =>
    {
        try
        {
            await Run(_stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Error("[BrowserDemo] the demo workspace could not be shown: " + e.Message);
            SetStatus("Failed: " + e.Message);
        }
    }, "[Desktop]", "BrowserDemo.Start");

    protected override void OnDestroy()
    {
        // Cancelling comes before disposing, so that waiting steps are told to stop. The headline
        // is still null if Run never got as far as creating it.
        _stop.Cancel();
        _stop.Dispose();
        _headline?.Dispose();
    }

    private void SetStatus(string text)
    {
        if (Status != null) Status.Text = text;
    }

    private async Task Run(CancellationToken ct)
    {
        var address = await DemoHost.Current.BackendReady;
        if (address is null || DemoToken is null || Frame == null || CardTemplate == null)
        {
            SetStatus("No backend: nothing to browse");
            return;
        }
        SetStatus("Signing in...");
        // The version check finds the backend's endpoints.
        var user = TalvenStateManager.GetSingleton<TalvenUserState>(true) ?? new TalvenUserState();
        user.Publish(true);
        var environment = new SceneObject("Backend Environment");
        // The object stays inactive until Environment is assigned, so it becomes active with the
        // value already in place.
        environment.SetActive(false);
        environment.AddComponent<BackendEnvironmentSetup>().Environment = BackendEnvironmentSetup.BackendEnvironment.Localhost;
        environment.SetActive(true);
        await new VersionChecker(user).VersionCheck(null, null, ct);
        // The answer is read from the user state and not from the call's result, so a null here is
        // the sign that the check failed.
        if (user.VersionResponse.Value is null) throw new InvalidOperationException("the version check gave no answer");
        var token = await DemoToken(ct) ?? throw new InvalidOperationException("the demo account could not sign in");
        // The callback hands out the same token on each request.
        var storage = new StorageManager(Containers.main, _ => Task.FromResult(token));
        var (info, infoError) = await storage.GetUserInformationAsync(ct);
        if (info is null) throw new InvalidOperationException("no user information: " + infoError);
        // Takes the first workspace of the first organization; a gap anywhere in the chain gives
        // null.
        var access = info.UserAccessResponse?.organizationAccess?.FirstOrDefault()?.Workspaces?.FirstOrDefault();
        storage.SetWorkspace(access?.WorkspaceId);
        PermissionManager.SetPermission(PermissionConfig.ToPermission(access));
        // Stops here if the component was destroyed meanwhile, before more scene objects are
        // created for it.
        ct.ThrowIfCancellationRequested();

        var spaces = new SceneObject("Content Space Manager").AddComponent<ContentSpaceManager>();
        spaces.InitStorageManager(storage, null);
        // This has to finish before Fetch, or the first run in an empty workspace would list no
        // files.
        await EnsureDemoFiles(storage, ct);

        Frame.Init();
        _headline = new HeadlineProvider("Demo workspace", HeadlineTemplate, new Vector2(1200f, 44f));
        _files = new BrowserDemoProvider(storage, CardTemplate, Placeholder);
        // Subscribed before Fetch, so that the first list cannot arrive unnoticed.
        _files.OnEntriesUpdated += Layout;
        if (Search != null)
        {
            // The listener makes later typing filter the frame. The search is also set directly
            // below, so it applies when there is no search field.
            Search.OnValueChanged.AddListener(Frame.SetSearchString);
            Search.Text = SearchText;
        }
        Frame.SetSortMode(ThumbnailSortMode.Title, true);
        Frame.SetSearchString(SearchText);
        _files.Fetch();
        SetStatus("Signed in as the demo user; files of workspace " + access?.WorkspaceId);
    }

    private void Layout()
    {
        // If the frame declines to begin a layout, _laidOut stays as it is and a later update can
        // try again.
        if (Frame == null || _files is null || !Frame.BeginLayout()) return;
        // The headline is added first so that it comes before the files.
        Frame.AddProvider(_headline);
        Frame.AddProvider(_files);
        Frame.EndLayout();
        _laidOut = true;
        Log.Info("[BrowserDemo] " + Frame.MatchedCount + " of " + Frame.FoundCount + " files match \"" + SearchText + "\"");
    }

    // ---- the demo's own files ----

    private static readonly (string Name, Color Color, bool Locked)[] DemoFiles =
    {
        ("Demo hall.png", new Color(0.95f, 0.55f, 0.2f), false),
        ("Pump assembly demo.png", new Color(0.25f, 0.6f, 0.95f), false),
        ("Safety briefing.png", new Color(0.3f, 0.75f, 0.4f), false),
        ("Demo warehouse.png", new Color(0.75f, 0.35f, 0.8f), false),
        ("Locked demo plan.png", new Color(0.9f, 0.25f, 0.3f), true),
        ("Turbine manual.png", new Color(0.85f, 0.8f, 0.25f), false),
        ("Demonstration line.png", new Color(0.2f, 0.75f, 0.75f), false),
    };

    private static async Task EnsureDemoFiles(StorageManager storage, CancellationToken ct)
    {
        var existing = await Call<List<BackendFileInfo>>((done, fail) =>
            storage.SearchForFiles(new List<string> { DemoTag }, null, null, null, null, null, false, false, OperationPriority.Medium, done, fail), ct);
        // A single tagged file is enough to skip the uploads, so changes to DemoFiles do not reach
        // a workspace that already has some.
        if (existing.Count > 0) return;
        foreach (var (name, color, locked) in DemoFiles)
        {
            var tags = new List<string> { DemoTag };
            // BrowserDemoProvider looks for this tag when it decides which permission a card
            // needs.
            if (locked) tags.Add(BrowserDemoProvider.LockedTag);
            var picture = Picture(color, 96, 64);
            await Call<BackendFileInfo?>((done, fail) =>
                storage.Upload(tags, null, name, picture, Picture(color, 320, 200), null, null, null, OperationPriority.Medium, done, fail), ct);
        }
        Log.Info("[BrowserDemo] uploaded " + DemoFiles.Length + " demo files");
    }

    /// <summary>
    /// Turns a pair of callbacks into a task that can be awaited. Whichever comes first of result,
    /// error and cancellation settles it, and the Try methods ignore the rest. Cancelling ends only
    /// the wait, since the token is not passed to the started operation.
    /// </summary>
    private static Task<T> Call<T>(Action<Action<T>, Action<Talven.Backend.Http.TalvenHttpError>> start, CancellationToken ct)
    {
        var done = new TaskCompletionSource<T>();
        ct.Register(() => done.TrySetCanceled(ct));
        start(result => done.TrySetResult(result), error => done.TrySetException(new InvalidOperationException(error.ToString())));
        return done.Task;
    }

    /// <summary>A picture made in code: a diagonal shade of the colour with a light frame.</summary>
    private static byte[] Picture(Color color, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool border = x < 4 || y < 4 || x >= width - 4 || y >= height - 4;
                // The shade grows from 0.55 at the top left towards 1 at the bottom right: in a
                // 96x64 picture, x 48 and y 32 give 0.55 + 0.45 * 80 / 160 = 0.775. The border is
                // four pixels wide and has full shade.
                float shade = border ? 1f : 0.55f + 0.45f * (x + y) / (width + height);
                // The border is lightened by 0.2, and Math.Min keeps the result within a byte: a
                // red of 0.95 would reach 1.15 and is capped at 1, which gives 255.
                rgba[i] = (byte)(255 * Math.Min(1f, color.R * shade + (border ? 0.2f : 0f)));
                rgba[i + 1] = (byte)(255 * Math.Min(1f, color.G * shade + (border ? 0.2f : 0f)));
                rgba[i + 2] = (byte)(255 * Math.Min(1f, color.B * shade + (border ? 0.2f : 0f)));
                rgba[i + 3] = 255;
            }
        return ImageCodec.EncodePng(rgba, width, height);
    }
}
