using System.Globalization;
using Talven.Platform.Processes;
using Talven.Demos;

namespace Talven.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions : IDemoOptions
{
    public const string Usage = "usage: TalvenXR [--frames N] [--seconds S] [--screenshot PATH [--screenshot-mid-load]] [--capture PATH] [--headless] [--frame-report] [--server URL | --no-server] [--server-data PATH] [--server-setting KEY=VALUE]... [--demo engine|ui|xr|arcamera|media|popups|players|browser|space|lists|qr|rig|gizmo|photo|inspector|builder|wrist|keyboard|drawing|tools|qrlobby|materials|lighting|emission|text|translucency|panels|panorama|pick|viewport] [--sign-in demo|demo2|demo3|password|sso [--lobby-page PAGE] [--avatar-editor | --equipment-browser | --builder-menu new|open | --offline-menu]] [--test-repo PATH] [--join | --space TITLE] [--play] [--play-to STEP] [--call | --callee | --callee-by-hand] [--until-ready] [--open-animation-menus] [--change-viewers] [--select TITLE] [--builder-select ADDRESS] [--builder-edit-model N] [--highlight] [--wander] [--wrist-event NAME] [--space-report] [--open library|portals|tips] [--draw] [--share-browser] [--xr simulate] [--microphone tone] [--ar-camera PATH] [--model PATH] [--procedure FOLDER [--language CODE] [--play | --info-bar]] [--program NAME=PATH]... [--pin CODE [--pin-start]] [--deep-link URL | tvq://LINK] [--log normal|info|debug]";

    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames { get; private set; }

    /// <summary>Quit at the first frame this many seconds after the start (0 = no limit); for pictures taken at a moment of a slow load.</summary>
    public double Seconds { get; private set; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Quit, with the screenshot, two frames after a loading space first shows progress between 10 and 99 %.</summary>
    public bool ScreenshotMidLoad { get; private set; }

    /// <summary>Ends the run a few frames after the space or browser demo or the procedure has shown what it loads (the frame and time limits stay bounds).</summary>
    public bool UntilReady { get; private set; }

    /// <summary>With the space demo: where the loaded space's thumbnail and panorama are written (PATH-thumbnail.jpg, PATH-panorama.jpg).</summary>
    public string? CapturePath { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>Log the frames' times, allocation and costliest hooks every 60 frames.</summary>
    public bool FrameReport { get; private set; }

    /// <summary>How much the console shows: "normal" (warnings once, the program's own lines), "info" (every line) or "debug" (with stack traces).</summary>
    public Talven.Engine.ConsoleVerbosity LogLevel { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>A simulated headset with hands, driven by keyboard and mouse ("simulate"), or none.</summary>
    public string? Xr { get; private set; }

    /// <summary>What the voice recorder reads in place of the machine's microphone: "tone" (a steady 220 Hz tone), or none.</summary>
    public string? Microphone { get; private set; }

    /// <summary>A PNG or JPEG picture, or a video, that the simulated AR cameras show in place of the simulated room.</summary>
    public string? ArCameraPath { get; private set; }

    /// <summary>A demo scene to start in place of the application ("engine", "ui", "xr", "arcamera", "media", "popups", "players", "browser", "space", "lists", "qr", "rig", "gizmo", "inspector", "builder", "wrist", "keyboard", "drawing", "tools", "qrlobby", "walk", or a render check scene).</summary>
    public string? Demo { get; private set; }

    /// <summary>A backend to use instead of the embedded local server.</summary>
    public Uri? ServerAddress { get; private set; }

    /// <summary>Runs without any backend (offline).</summary>
    public bool NoServer { get; private set; }

    /// <summary>The embedded server's data folder; null is its default ("Server" in the program's data folder).</summary>
    public string? ServerDataFolder { get; private set; }

    /// <summary>Settings laid over the embedded server's defaults, in configuration key form ("Version:Watermark").</summary>
    public IReadOnlyDictionary<string, string?> ServerSettings => _serverSettings;

    private readonly Dictionary<string, string?> _serverSettings = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Sign the demo account in by script ("demo"), or none.</summary>
    public string? SignIn { get; private set; }

    /// <summary>A sign-in that names one of the seeded demo users.</summary>
    public static bool IsDemoUser(string? signIn) => DemoCatalog.IsDemoUser(signIn);

    /// <summary>The lobby page a scripted sign-in opens at its end (a page name of the lobby main menu).</summary>
    public Talven.Common.BrowserMode? LobbyPage { get; private set; }

    /// <summary>A scripted sign-in opens the avatar editor at its end.</summary>
    public bool AvatarEditor { get; private set; }

    /// <summary>A scripted sign-in opens the equipment browser at its end and puts on the hat.</summary>
    public bool EquipmentBrowser { get; private set; }

    /// <summary>"new" or "open": the procedure builder's menu to show over the lobby once signed in.</summary>
    public string? BuilderMenu { get; private set; }
    /// <summary>A scripted sign-in opens the offline-download menu at its end and clicks the first training space.</summary>
    public bool OfflineMenu { get; private set; }

    /// <summary>The folder of the UI test runner's repository, stored as its preference before the start.</summary>
    public string? TestRepo { get; private set; }

    /// <summary>The space demo joins the first listed session instead of starting one.</summary>
    public bool Join { get; private set; }

    /// <summary>With --demo space: the title of the space the session starts on, in place of the workspace's first.</summary>
    public string? Space { get; private set; }

    /// <summary>With --demo space: call the first handheld participant listed and watch its video.</summary>
    public bool Call { get; private set; }

    /// <summary>With --demo space: take part as an aligned handheld in AR and accept an incoming call after a second.</summary>
    public bool Callee { get; private set; }

    /// <summary>With the callee's role: the user answers the call with the popup's own buttons; the run only reports it.</summary>
    public bool CalleeByHand { get; private set; }

    /// <summary>The space demo clicks open the animated model's wrap-mode menu and clip list.</summary>
    public bool OpenAnimationMenus { get; private set; }

    /// <summary>Turn the document's page and pause the video and the model once another participant joined.</summary>
    public bool ChangeViewers { get; private set; }

    /// <summary>--draw: the space demo's desktop pen draws on the whiteboard and in the air, then saves.</summary>
    public bool Draw { get; private set; }

    /// <summary>Add a shared browser before the camera and ask for it with the server's demo page.</summary>
    public bool ShareBrowser { get; private set; }

    /// <summary>With --demo space: the title of the item to click once it is shown.</summary>
    public string? Select { get; private set; }

    /// <summary>With --demo inspector: the dotted address of the row to select and open, as "ContentConfigurations.0.Instances.0".</summary>
    public string? BuilderSelect { get; private set; }

    /// <summary>With --demo builder: the index of the content record whose model opens in the configuration window.</summary>
    public int? BuilderEditModel { get; private set; }

    /// <summary>The space demo's model shows its highlight and a copy at a socket beside it.</summary>
    public bool Highlight { get; private set; }

    /// <summary>The space demo's user walks 2 m ahead and back again once the space shows, so the others see a moving avatar.</summary>
    public bool Wander { get; private set; }

    /// <summary>The space demo opens the space report window once the space shows.</summary>
    public bool SpaceReport { get; private set; }

    /// <summary>The wrist-menu window the space demo opens once shown.</summary>
    public string? Open { get; private set; }

    /// <summary>--wrist-event NAME: the wrist event to raise once the demo space is shown.</summary>
    public string? WristEvent { get; private set; }

    /// <summary>A glTF/GLB model to load into the engine demo scene (implies --demo engine).</summary>
    public string? ModelPath { get; private set; }

    /// <summary>A procedure folder to show; one without a procedure gets the backend's demo procedure downloaded into it.</summary>
    public string? ProcedureFolder { get; private set; }

    /// <summary>The language the procedure is shown in (e.g. "de_de"); none is the default language.</summary>
    public string? Language { get; private set; }

    /// <summary>
    /// Plays the procedure through to its end, one step every 2 s, then quits; in the space demo's session the space's
    /// procedure, driven while this program is the session's master.
    /// </summary>
    public bool Play { get; private set; }

    /// <summary>In the space demo: the step (counted from 1 over all groups) the playing stops at and --until-ready waits for.</summary>
    public int? PlayTo { get; private set; }

    /// <summary>Starts the procedure and shows the builder's test-play info bar over it.</summary>
    public bool InfoBar { get; private set; }

    /// <summary>A launch link ("tvq://...") or test-run argument ("runtest|..."), as a scheme handler passes it.</summary>
    public string? LaunchLink { get; private set; }

    /// <summary>The link the program is opened with, as a browser or the system hands it over.</summary>
    public string? DeepLink { get; private set; }

    /// <summary>A training code typed into the PIN prompt once the lobby shows it.</summary>
    public string? Pin { get; private set; }

    /// <summary>Presses Start on the training code's preview card.</summary>
    public bool PinStart { get; private set; }

    /// <summary>Paths to run instead of the programs found on PATH.</summary>
    public IReadOnlyDictionary<ExternalProgram, string> ProgramPaths => _programPaths;

    private readonly Dictionary<ExternalProgram, string> _programPaths = new();

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        throw new ArgumentException("--frames takes a whole number of frames.");
                    o.Frames = n;
                    break;
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || seconds <= 0)
                        throw new ArgumentException("--seconds takes a positive number of seconds.");
                    o.Seconds = seconds;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    break;
                case "--capture":
                    o.CapturePath = Next();
                    break;
                case "--server":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--server takes an http or https address.");
                    o.ServerAddress = uri;
                    break;
                case "--no-server":
                    o.NoServer = true;
                    break;
                case "--server-data":
                    o.ServerDataFolder = Next();
                    break;
                case "--demo":
                    o.Demo = Next();
                    if (!DemoCatalog.Contains(o.Demo))
                        throw new ArgumentException($"Unknown demo '{o.Demo}' (known: engine, ui, xr, arcamera, media, popups, players, browser, space, lists, qr, rig, photo, gizmo, inspector, wrist, keyboard, drawing, tools, qrlobby, walk, {string.Join(", ", DemoCatalog.RenderChecks)}).");
                    break;
                case "--sign-in":
                    o.SignIn = Next();
                    if (!IsDemoUser(o.SignIn) && o.SignIn is not ("password" or "sso"))
                        throw new ArgumentException($"Unknown sign-in '{o.SignIn}' (known: demo, demo2, demo3, password, sso).");
                    break;
                case "--avatar-editor":
                    o.AvatarEditor = true;
                    break;
                case "--offline-menu":
                    o.OfflineMenu = true;
                    break;
                case "--test-repo":
                    o.TestRepo = Next();
                    if (!Directory.Exists(Path.Combine(o.TestRepo, "Test_Blueprints")))
                        throw new ArgumentException($"--test-repo needs a folder that holds Test_Blueprints, not '{o.TestRepo}'.");
                    break;
                case "--equipment-browser":
                    o.EquipmentBrowser = true;
                    break;
                case "--builder-menu":
                    o.BuilderMenu = Next();
                    if (o.BuilderMenu is not ("new" or "open")) throw new ArgumentException($"Unknown builder menu '{o.BuilderMenu}' (known: new, open).");
                    break;
                case "--lobby-page":
                    var page = Next();
                    if (!Enum.TryParse<Talven.Common.BrowserMode>(page, false, out var mode) || !Enum.IsDefined(mode) || int.TryParse(page, out _))
                        throw new ArgumentException($"Unknown lobby page '{page}' (known: {string.Join(", ", Enum.GetNames<Talven.Common.BrowserMode>())}).");
                    o.LobbyPage = mode;
                    break;
                case "--xr":
                    o.Xr = Next();
                    if (o.Xr != "simulate") throw new ArgumentException($"Unknown XR mode '{o.Xr}' (known: simulate).");
                    break;
                case "--microphone":
                    o.Microphone = Next();
                    if (o.Microphone != "tone") throw new ArgumentException($"Unknown microphone '{o.Microphone}' (known: tone).");
                    break;
                case "--ar-camera":
                    o.ArCameraPath = Next();
                    break;
                case "--model":
                    o.ModelPath = Next();
                    break;
                case "--procedure":
                    o.ProcedureFolder = Next();
                    break;
                case "--language":
                    o.Language = Next();
                    break;
                case "--play":
                    o.Play = true;
                    break;
                case "--play-to":
                    o.PlayTo = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int stop) && stop > 0
                        ? stop
                        : throw new ArgumentException("--play-to takes the number of a step, counted from 1.");
                    break;
                case "--info-bar":
                    o.InfoBar = true;
                    break;
                case "--program":
                    var setting = Next();
                    int eq = setting.IndexOf('=');
                    var program = eq > 0 ? ExternalProgram.Named(setting[..eq]) : null;
                    if (program is null || eq == setting.Length - 1)
                        throw new ArgumentException($"--program takes NAME=PATH with NAME one of {string.Join(", ", ExternalProgram.All)}.");
                    o._programPaths[program] = setting[(eq + 1)..];
                    break;
                case "--server-setting":
                    var pair = Next();
                    int at = pair.IndexOf('=');
                    if (at <= 0) throw new ArgumentException("--server-setting takes KEY=VALUE, e.g. Version:Watermark=Local.");
                    o._serverSettings[pair[..at]] = pair[(at + 1)..];
                    break;
                case "--join":
                    o.Join = true;
                    break;
                case "--space":
                    o.Space = Next();
                    if (string.IsNullOrWhiteSpace(o.Space)) throw new ArgumentException("--space needs the title of a space, as \"Procedure space\".");
                    break;
                case "--call":
                    o.Call = true;
                    break;
                case "--callee":
                    o.Callee = true;
                    break;
                case "--callee-by-hand":
                    o.Callee = true;
                    o.CalleeByHand = true;
                    break;
                case "--log":
                    o.LogLevel = Next() switch
                    {
                        "normal" => Talven.Engine.ConsoleVerbosity.Normal,
                        "info" => Talven.Engine.ConsoleVerbosity.Info,
                        "debug" => Talven.Engine.ConsoleVerbosity.Debug,
                        var level => throw new ArgumentException($"Unknown log level '{level}' (known: normal, info, debug)."),
                    };
                    break;
                case "--open-animation-menus":
                    o.OpenAnimationMenus = true;
                    break;
                case "--change-viewers":
                    o.ChangeViewers = true;
                    break;
                case "--open":
                    o.Open = Next() switch
                    {
                        var window when window is "library" or "portals" or "tips" => window,
                        var other => throw new ArgumentException($"Unknown window '{other}' (known: library, portals, tips)."),
                    };
                    break;
                case "--wrist-event":
                    o.WristEvent = Next() switch
                    {
                        var name when DemoCatalog.WristEvents.Contains(name) => name,
                        var other => throw new ArgumentException($"Unknown wrist event '{other}' (known: {string.Join(", ", DemoCatalog.WristEvents)})."),
                    };
                    break;
                case "--draw":
                    o.Draw = true;
                    break;
                case "--share-browser":
                    o.ShareBrowser = true;
                    break;
                case "--builder-select":
                    o.BuilderSelect = Next();
                    if (string.IsNullOrWhiteSpace(o.BuilderSelect)) throw new ArgumentException("--builder-select needs the address of a row, as ContentConfigurations.0.Instances.0.");
                    break;
                case "--builder-edit-model":
                    o.BuilderEditModel = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int model)
                        ? model
                        : throw new ArgumentException("--builder-edit-model needs the index of a content record, as 0.");
                    break;
                case "--select":
                    o.Select = Next();
                    if (string.IsNullOrWhiteSpace(o.Select)) throw new ArgumentException("--select needs the title of an item.");
                    break;
                case "--space-report":
                    o.SpaceReport = true;
                    break;
                case "--highlight":
                    o.Highlight = true;
                    break;
                case "--wander":
                    o.Wander = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frame-report":
                    o.FrameReport = true;
                    break;
                case "--screenshot-mid-load":
                    o.ScreenshotMidLoad = true;
                    break;
                case "--until-ready":
                    o.UntilReady = true;
                    break;
                case "--deep-link":
                    o.DeepLink = Next();
                    if (!Uri.TryCreate(o.DeepLink, UriKind.Absolute, out _))
                        throw new ArgumentException($"--deep-link needs an absolute link such as \"talvenxr://open?id=demo-launch\", not '{o.DeepLink}'.");
                    break;
                case "--pin":
                    o.Pin = Next();
                    if (!IsPin(o.Pin))
                        throw new ArgumentException($"--pin needs a training code of two letters and four digits, such as TV-2468, not '{o.Pin}'.");
                    break;
                case "--pin-start":
                    o.PinStart = true;
                    break;
                case "-h":
                case "--help":
                    o.ShowHelp = true;
                    break;
                case var link when link.StartsWith("tvq://", StringComparison.OrdinalIgnoreCase) || link.StartsWith("runtest", StringComparison.OrdinalIgnoreCase):
                    if (o.LaunchLink is not null) throw new ArgumentException("Give one launch link (\"tvq://...\" or \"runtest|...\").");
                    o.LaunchLink = link;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        if (o.ModelPath is not null && o.Demo is null) o.Demo = "engine";
        if (o.Demo == "photo" && o.ModelPath is null) throw new ArgumentException("--demo photo frames a model: it needs --model PATH.");
        if (o.Language is not null && o.ProcedureFolder is null) throw new ArgumentException("--language goes with --procedure FOLDER.");
        if (o.Play && o.ProcedureFolder is null && o.Demo != "space")
            throw new ArgumentException("--play plays a procedure: it goes with --procedure FOLDER, or with --demo space for the session's procedure.");
        if (o.PlayTo is not null && o.Demo != "space")
            throw new ArgumentException("--play-to names the step the space demo's procedure is played to (and, with --until-ready, waited for); it needs --demo space.");
        if (o.Space is not null && (o.Demo != "space" || o.Join))
            throw new ArgumentException("--space starts the space demo's session on a space; it needs --demo space, without --join (a joiner joins the session).");
        if (o.InfoBar && o.ProcedureFolder is null) throw new ArgumentException("--info-bar shows a running procedure: it goes with --procedure FOLDER.");
        if (o.InfoBar && o.Play) throw new ArgumentException("--info-bar and --play each drive the procedure: give one of them.");
        if (o.ProcedureFolder is not null && (o.Demo is not null || o.SignIn is not null))
            throw new ArgumentException("--procedure FOLDER shows a procedure in place of the application; it takes no --demo or --sign-in.");
        if (o._serverSettings.Count > 0 && (o.NoServer || o.ServerAddress is not null))
            throw new ArgumentException("--server-setting changes the embedded server; it takes no --server or --no-server.");
        if (o.ScreenshotMidLoad && (o.ScreenshotPath is null || o.Demo != "space"))
            throw new ArgumentException("--screenshot-mid-load takes the picture of a loading space: it needs --screenshot PATH and --demo space.");
        if (o.UntilReady && o.Demo is not ("space" or "lists" or "qr" or "browser" or "inspector" or "builder" or "wrist" or "keyboard" or "tools" or "qrlobby" or "walk") && o.ProcedureFolder is null)
            throw new ArgumentException("--until-ready ends the run once the space, the files, the wrist menu's tooltip, the typed keyboard, the laser on the wall, the scanned code's card, the walk's placed note or the procedure are shown: it needs --demo space, --demo lists, --demo qr, --demo browser, --demo inspector, --demo builder, --demo wrist, --demo keyboard, --demo tools, --demo qrlobby, --demo walk or --procedure FOLDER.");
        if (o.Demo == "qr" && o.Xr != "simulate")
            throw new ArgumentException("--demo qr aligns the space with the headset's QR scanner: it needs --xr simulate.");
        if (o.Demo == "qrlobby" && (o.Xr != "simulate" || o.SignIn is not null || o.NoServer || o.ServerAddress is not null))
            throw new ArgumentException("--demo qrlobby signs the demo account in on the simulated headset and scans a code from the lobby: it needs --xr simulate and the embedded server, without --sign-in.");
        if (o.Demo == "tools" && o.Xr != "simulate")
            throw new ArgumentException("--demo tools puts the tools in the headset's hands: it needs --xr simulate.");
        if (o.ArCameraPath is not null && o.Demo != "arcamera")
            throw new ArgumentException("--ar-camera PATH shows a picture or video through the simulated AR camera: it needs --demo arcamera.");
        if (o.CapturePath is not null && o.Demo != "space")
            throw new ArgumentException("--capture PATH takes the pictures of the loaded demo space; it needs --demo space.");
        if (o.Draw && (o.Demo != "space" || o.Join)) throw new ArgumentException("--draw draws in the space demo's session; it needs --demo space, without --join.");
        if (o.Join && o.Demo != "space") throw new ArgumentException("--join joins a session of the space demo; it needs --demo space.");
        if (o.ChangeViewers && (o.Demo != "space" || o.Join || o.OpenAnimationMenus))
            throw new ArgumentException("--change-viewers changes the viewers of the space demo's session for a joiner to see; it needs --demo space, without --join or --open-animation-menus.");
        if (o.BuilderEditModel is not null && (o.Demo != "builder" || o.BuilderSelect is not null))
            throw new ArgumentException("--builder-edit-model N opens a content record's model in the builder demo; it needs --demo builder, without --builder-select.");
        if (o.BuilderSelect is not null && o.Demo is not ("inspector" or "builder"))
            throw new ArgumentException("--builder-select selects a row of the inspector demo; it needs --demo inspector or --demo builder.");
        if ((o.Call || o.Callee) && (o.Demo != "space" || (o.Call && o.Callee) || o.ChangeViewers || o.OpenAnimationMenus || o.Select is not null || o.Highlight))
            throw new ArgumentException("--call and --callee place a video call in the space demo's session; one of them, with --demo space and without --change-viewers, --open-animation-menus, --select or --highlight.");
        if (o.Open is not null && (o.Demo != "space" || o.Join || o.Select is not null || o.OpenAnimationMenus || o.ChangeViewers || o.Call || o.Callee || o.Highlight))
            throw new ArgumentException("--open opens a wrist-menu window in the space demo; it needs --demo space, without --join, --select, --open-animation-menus, --change-viewers, --call, --callee or --highlight.");
        if (o.WristEvent is not null && (o.Demo != "space" || o.Join || o.Open is not null || o.Select is not null || o.OpenAnimationMenus || o.ChangeViewers || o.Call || o.Callee || o.Highlight))
            throw new ArgumentException("--wrist-event raises a wrist event in the space demo; it needs --demo space, without --join, --open, --select, --open-animation-menus, --change-viewers, --call, --callee or --highlight.");
        if (o.ShareBrowser && (o.Demo != "space" || o.Join || o.ChangeViewers || o.OpenAnimationMenus || o.Select is not null))
            throw new ArgumentException("--share-browser adds a shared browser to the space demo's session as its host; it needs --demo space, without --join, --change-viewers, --open-animation-menus or --select.");
        if (o.Select is not null && o.Demo != "space")
            throw new ArgumentException("--select clicks an item of the space demo; it needs --demo space.");
        if (o.Highlight && (o.Demo != "space" || o.OpenAnimationMenus || o.ChangeViewers || o.Select is not null))
            throw new ArgumentException("--highlight highlights the space demo's model; it needs --demo space, without --open-animation-menus, --change-viewers or --select.");
        if (o.SpaceReport && (o.Demo != "space" || o.OpenAnimationMenus || o.Draw || o.ShareBrowser || o.ChangeViewers || o.Call || o.Callee || o.Open is not null || o.Select is not null))
            throw new ArgumentException("--space-report opens the space report beside the space demo; it needs --demo space, without --open-animation-menus, --draw, --share-browser, --change-viewers, --call, --callee, --open or --select.");
        if (o.OpenAnimationMenus && o.Demo != "space")
            throw new ArgumentException("--open-animation-menus opens the menus of the space demo's model; it needs --demo space.");
        if (o.AvatarEditor && !IsDemoUser(o.SignIn))
            throw new ArgumentException("--avatar-editor opens the avatar editor after --sign-in demo.");
        if (o.EquipmentBrowser && !IsDemoUser(o.SignIn))
            throw new ArgumentException("--equipment-browser opens the equipment browser after --sign-in demo.");
        if (o.EquipmentBrowser && o.AvatarEditor)
            throw new ArgumentException("--avatar-editor and --equipment-browser each open a window of their own; give one.");
        if (o.BuilderMenu is not null && (!IsDemoUser(o.SignIn) || o.AvatarEditor || o.EquipmentBrowser))
            throw new ArgumentException("--builder-menu new|open opens a procedure builder menu after --sign-in demo, without --avatar-editor or --equipment-browser.");
        if (o.OfflineMenu && (!IsDemoUser(o.SignIn) || o.AvatarEditor || o.EquipmentBrowser || o.LobbyPage is not null))
            throw new ArgumentException("--offline-menu opens the offline-download menu after --sign-in demo, without --avatar-editor, --equipment-browser or --lobby-page.");
        if (o.LobbyPage is not null && !IsDemoUser(o.SignIn))
            throw new ArgumentException("--lobby-page PAGE opens a lobby page after --sign-in demo.");
        if (o.PinStart && o.Pin is null) throw new ArgumentException("--pin-start presses Start on a training code's card: it goes with --pin CODE.");
        if (o.Pin is not null && !IsDemoUser(o.SignIn)) throw new ArgumentException("--pin CODE types a training code into the lobby's prompt: it needs --sign-in demo.");
        if ((o.LaunchLink is not null || o.DeepLink is not null) && (o.Demo is not null || o.ProcedureFolder is not null || o.SignIn is not null))
            throw new ArgumentException("A launch link or --deep-link signs in by itself; it takes no --demo, --procedure or --sign-in.");
        // The space demo signs in by itself: there a demo user's name picks which of the seeded users it is.
        bool namesSpaceUser = o.Demo == "space" && IsDemoUser(o.SignIn) && o.LobbyPage is null && !o.AvatarEditor && !o.EquipmentBrowser
                              && o.BuilderMenu is null && !o.OfflineMenu && o.Pin is null;
        // Against a given server (another program's local one) the application's form is typed as on the embedded one.
        if (o.SignIn is not null && (o.Demo is not null && !namesSpaceUser || o.NoServer || o.ServerAddress is not null && o.Demo is not null))
            throw new ArgumentException("--sign-in signs a demo account into the application, on the embedded server or on another program's with --server URL; it takes no --no-server and no --demo (but --demo space with demo, demo2 or demo3, on the embedded server).");
        return o;
    }

    /// <summary>Two letters and four digits, with or without the hyphen after the letters.</summary>
    public static bool IsPin(string pin)
    {
        string plain = pin.Length == 7 && pin[2] == '-' ? pin.Remove(2, 1) : pin;
        return plain.Length == 6 && char.IsAsciiLetter(plain[0]) && char.IsAsciiLetter(plain[1]) && plain[2..].All(char.IsAsciiDigit);
    }
}
