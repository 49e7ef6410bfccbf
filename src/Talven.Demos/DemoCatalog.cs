/*
 * Starts a demo by name: each name maps to a builder that registers a scene with SceneManager,
 * loads it and returns a DemoRun, whose delegates the frame loop polls. Start and StartProcedure
 * first set the host and hand out the demo services, because scenes reach both through shared
 * state. StartProcedure takes its folder from the options instead of a table entry. StartSignIn
 * loads no scene; it puts scripts on an object that outlives scene loads and returns the one to
 * follow. Most readiness answers are static members of the scene or driver types.
 */
using Talven.Demos.ContentBrowser;
using Talven.Demos.Headset;
using Talven.Demos.MediaViewers;
using Talven.Demos.ProcedureRuns;
using Talven.Demos.QrCodes;
using Talven.Demos.RenderChecks;
using Talven.Demos.ScriptedSignIn;
using Talven.Demos.SpaceSession;
using Talven.Engine;

namespace Talven.Demos;

/// <summary>
/// The demos by the name that starts them (--demo NAME), each with what builds it; the program asks nothing else of
/// them. A builder registers and loads its scenes and says what the frame loop waits for.
/// </summary>
public static class DemoCatalog
{
    /// <summary>The engine demo's scene, the first in the build order as the application's start-up scene would be.</summary>
    private const string EngineSceneName = "Start";

    /// <summary>
    /// The render checks share this one scene name; the check's own name is only its key in the
    /// table and the argument to its build.
    /// </summary>
    private const string RenderCheckSceneName = "Render Check";

    /// <summary>
    /// Filled once, when the class is first used. Filling it loads no scene, since the entries are
    /// delegates that run only from Start.
    /// </summary>
    private static readonly Dictionary<string, Func<DemoContext, DemoRun>> Builders = Table();

    /// <summary>The render check scenes the window tests compare.</summary>
    public static IReadOnlyList<string> RenderChecks => RenderCheckScenes.Names;

    /// <summary>The wrist events --wrist-event raises in the space demo.</summary>
    public static IEnumerable<string> WristEvents => WristEventScript.Events.Keys;

    /// <summary>
    /// The match is ordinal, so "ui" is found and "UI" is not.
    /// </summary>
    public static bool Contains(string name) => Builders.ContainsKey(name);

    /// <summary>A sign-in that names one of the seeded demo users.</summary>
    public static bool IsDemoUser(string? signIn) => signIn is "demo" or "demo2" or "demo3";

    /// <summary>Starts the named demo in place of the application.</summary>
    public static DemoRun Start(string name, DemoContext context)
    {
        // The host and services go in before the builder runs, since the scene it loads may ask
        // for either. An unknown name throws KeyNotFoundException only at the lookup below, after
        // both have been replaced, so ask Contains first.
        DemoHost.Use(context.Host);
        DemoServices.HandOut();
        return Builders[name](context);
    }

    /// <summary>Shows the procedure in the options' folder (--procedure FOLDER).</summary>
    public static DemoRun StartProcedure(DemoContext context)
    {
        DemoHost.Use(context.Host);
        DemoServices.HandOut();
        var o = context.Options;
        // Only a null folder stops here; an empty string goes on to the scene's build.
        string folder = o.ProcedureFolder ?? throw new InvalidOperationException("no procedure folder");
        // The token is passed as a method to call when one is needed, not fetched here; without a
        // server the scene gets null.
        Load(ProcedureScene.Name, scene => ProcedureScene.Build(scene, folder, o.Language, context.Server is { } server ? server.DemoTokenAsync : null, o.Play, o.InfoBar));
        return new DemoRun { Ready = () => ProcedureScene.Shown, Finished = () => ProcedurePlayDriver.Finished };
    }

    /// <summary>
    /// Signs the application in by script once its start-up scene shows ("demo", "demo2", "demo3", "password",
    /// "sso", or "headset" for the code scanner's demo), then runs what the options ask of the lobby.
    /// </summary>
    public static IDesktopScript StartSignIn(DemoContext context, string mode, IDemoServer server)
    {
        // Only the host is set here; unlike in Start, no demo services are handed out.
        DemoHost.Use(context.Host);
        var o = context.Options;
        bool demoUser = IsDemoUser(mode);
        var script = new SceneObject("Scripted Sign-in");
        var signIn = script.AddComponent<DemoSignIn>();
        // The mode picks both the account source and the script's mode. "demo2" asks for the
        // account of "demo2", runs as mode "demo" and gets a display name; "password" asks for the
        // account with null and keeps its own mode; "sso" takes the second route's account.
        signIn.Account = mode == "sso" ? server.SecondRouteAccountAsync : () => server.DemoAccountAsync(demoUser ? mode : null);
        signIn.Mode = demoUser ? "demo" : mode;
        if (demoUser) signIn.DisplayName = () => server.DemoUserNameAsync(mode);
        signIn.LobbyPage = o.LobbyPage;
        signIn.OpenAvatarEditor = o.AvatarEditor;
        signIn.OpenEquipmentBrowser = o.EquipmentBrowser;
        signIn.BuilderMenu = o.BuilderMenu;
        signIn.OpenOfflineMenu = o.OfflineMenu;
        // Signing in moves on through scene loads, which would otherwise destroy the script
        // halfway. Components added to the object further down are kept with it.
        EngineObject.DontDestroyOnLoad(script);
        // The caller follows one script, the last chosen: the sign-in, replaced by the pin typing
        // if a pin is given, replaced in turn by the scanner's driver for "qrlobby". The replaced
        // ones stay on the object and still run.
        IDesktopScript scripted = signIn;
        if (o.Pin is { } pin)
        {
            var typing = script.AddComponent<PinScript>();
            typing.Pin = pin;
            typing.PressStart = o.PinStart;
            scripted = typing;
        }
        if (o.Demo == "qrlobby")
        {
            var scan = script.AddComponent<QrLobbyDemoDriver>();
            scan.SignIn = signIn;
            scripted = scan;
        }
        return scripted;
    }

    private static Dictionary<string, Func<DemoContext, DemoRun>> Table()
    {
        var table = new Dictionary<string, Func<DemoContext, DemoRun>>(StringComparer.Ordinal)
        {
            ["engine"] = c =>
            {
                // A start scene that is already registered keeps its builder, so this context's
                // model path and refusal callback count only when the registration happens here.
                // It takes build index 0, while Load gives the other scenes 1.
                if (!SceneManager.IsRegistered(EngineSceneName))
                    SceneManager.Register(EngineSceneName, 0, scene => DemoScene.Build(scene, c.Options.ModelPath, c.ModelRefused));
                SceneManager.LoadScene(EngineSceneName);
                return new DemoRun();
            },
            ["ui"] = Scene(UIDemoScene.Name, UIDemoScene.Build),
            ["xr"] = Scene(XrDemoScene.Name, XrDemoScene.Build),
            ["arcamera"] = c => Loaded(ArCameraDemoScene.Name, scene => ArCameraDemoScene.Build(scene, c.Options.ArCameraPath)),
            ["media"] = c =>
            {
                // The build method takes nothing but the scene, so the token source travels
                // through a static property and must be set before the load. Without a server the
                // assignment also clears a source left by an earlier start.
                MediaDemoScene.AccessToken = c.Server is { } server ? server.DemoTokenAsync : null;
                return Loaded(MediaDemoScene.Name, MediaDemoScene.Build);
            },
            ["popups"] = Scene(PopupsDemoScene.Name, PopupsDemoScene.Build),
            ["players"] = Scene(PlayersDemoScene.Name, PlayersDemoScene.Build),
            ["browser"] = c => Loaded(BrowserDemoScene.Name, scene => BrowserDemoScene.Build(scene, c.Server is { } server ? server.DemoTokenAsync : null), () => BrowserDemo.Shown),
            ["space"] = Space,
            ["lists"] = Space,
            ["qr"] = c => Loaded(QrDemoScene.Name, scene => QrDemoScene.Build(scene, c.Server is { } server ? server.DemoTokenAsync : null), () => QrDemoDriver.Shown),
            ["rig"] = Scene(RigDemoScene.Name, RigDemoScene.Build),
            ["photo"] = c =>
            {
                // The photo's path is derived from the screenshot's, so without a screenshot path
                // the build gets null.
                string? photo = c.Options.ScreenshotPath is { } shot ? PhotoBoothScene.PhotoPathFor(shot) : null;
                return Loaded(PhotoBoothScene.Name, scene => PhotoBoothScene.Build(scene, c.Options.ModelPath!, photo, c.ModelRefused));
            },
            ["gizmo"] = Scene(GizmoDemoScene.Name, GizmoDemoScene.Build),
            ["inspector"] = Inspector,
            ["builder"] = Inspector,
            ["wrist"] = Scene(WristDemoScene.Name, WristDemoScene.Build, () => WristDemoDriver.Shown),
            ["keyboard"] = Scene(KeyboardDemoScene.Name, KeyboardDemoScene.Build, () => KeyboardDemoDriver.Shown),
            ["drawing"] = Scene(DrawingExampleScene.Name, DrawingExampleScene.Build),
            ["tools"] = Scene(ToolsDemoScene.Name, ToolsDemoScene.Build, () => ToolsDemoDriver.Shown),
            // The code scanner's demo is the application itself, signed in on the simulated headset by its script.
            ["qrlobby"] = c =>
            {
                c.StartApplication();
                return new DemoRun { Ready = () => QrLobbyDemoDriver.Shown };
            },
            ["walk"] = Space,
        };
        // The loop variable is new in each pass, so each delegate keeps its own check name. The
        // indexer overwrites, so a check named like a demo above would take that demo's place.
        foreach (var check in RenderCheckScenes.Names)
            table[check] = _ => Loaded(RenderCheckSceneName, scene => RenderCheckScenes.Build(scene, check));
        return table;
    }

    /// <summary>
    /// Returns a builder for scenes that need nothing from the context; registering and loading
    /// wait until it is called.
    /// </summary>
    private static Func<DemoContext, DemoRun> Scene(string name, Action<Scene> build, Func<bool>? ready = null) => _ => Loaded(name, build, ready);

    /// <summary>
    /// Without a ready test the run keeps DemoRun's default, which stays false, so such a demo does
    /// not report itself ready.
    /// </summary>
    private static DemoRun Loaded(string name, Action<Scene> build, Func<bool>? ready = null)
    {
        Load(name, build);
        return ready is null ? new DemoRun() : new DemoRun { Ready = ready };
    }

    private static void Load(string name, Action<Scene> build)
    {
        // LoadScene finds the scene by name, so the registration has to come first.
        SceneManager.Register(name, 1, build);
        SceneManager.LoadScene(name);
    }

    // The inspector and builder demos show the procedure first and their windows (or why not) some frames later.
    private static DemoRun Inspector(DemoContext c)
    {
        var o = c.Options;
        // Both demos share this scene, and the options' demo name, not the table key, tells them
        // apart; the two must agree.
        Load(InspectorDemoScene.Name, scene => InspectorDemoScene.Build(scene, c.Server is { } server ? server.DemoTokenAsync : null, o.BuilderSelect,
            o.Demo == "builder", o.BuilderEditModel));
        // A failure counts as ready too, so a run waiting for readiness ends instead of waiting
        // for windows that will not come.
        return new DemoRun { Ready = () => InspectorDemoScene.Shown || InspectorDemoScene.Failed };
    }

    // The space demo's session, with at most one of its scripted runs.
    private static DemoRun Space(DemoContext c)
    {
        // "space", "lists" and "walk" all lead here and differ only by the options' demo name,
        // which the script choice and the ready test both read.
        var o = c.Options;
        var server = c.Server;
        string? who = o.SignIn;
        // The sign-in name may be null and is passed on as it is, but a display name is fetched
        // only with both a server and a name. Caller wins if both call options are set. Joining
        // alone needs a join on a server this program started, since a shared one may hold another
        // program's session.
        Load(SpaceScene.Name, scene => SpaceScene.Build(scene, server is null ? null : ct => server.DemoTokenAsync(who, ct), o.Join, o.CapturePath,
            o.Call ? SpaceScene.CallRole.Caller : o.Callee ? SpaceScene.CallRole.Callee : SpaceScene.CallRole.None,
            spaceTitle: o.Space, play: o.Play, playTo: o.PlayTo,
            displayName: server is null || who is null ? null : () => server.DemoUserNameAsync(who), joinAlone: o.Join && c.OwnServer));
        return new DemoRun
        {
            Script = SpaceScript(o),
            Ready = () => SpaceScene.Shown && (o.PlayTo is null || ProcedurePlayDriver.AtStop) && (o.Demo != "lists" || ListsDemoScript.Shown)
                && (o.Demo != "walk" || WalkDemoScript.Shown) && (!o.SpaceReport || SpaceReportDemoScript.Shown) && (o.WristEvent is null || WristEventScript.Raised)
                && (o.CapturePath is null || SpaceCaptureWriter.Finished),
            Finished = () => ProcedurePlayDriver.Finished,
            LogEndState = () =>
            {
                // False tells the caller that nothing was logged; true is returned only after the
                // end state went out.
                if (!SpaceScene.Shown) return false;
                SpaceScene.LogEndState();
                return true;
            },
        };
    }

    /// <summary>
    /// The order is the priority, as the first match returns: with both drawing and wandering asked
    /// for, only the drawing script runs. The two demo names come before the options. Null means
    /// the run has no script to wait for.
    /// </summary>
    private static IDesktopScript? SpaceScript(IDemoOptions o)
    {
        if (o.Demo == "walk") return Script<WalkDemoScript>("Scripted Walk");
        if (o.Demo == "lists") return Script<ListsDemoScript>("Scripted List Windows");
        if (o.SpaceReport) return Script<SpaceReportDemoScript>("Scripted Space Report");
        if (o.OpenAnimationMenus) return Script<AnimationMenuScript>("Scripted Animation Menus");
        if (o.Draw) return Script<DrawingDemoScript>("Scripted Drawing");
        if (o.ShareBrowser) return Script<ShareBrowserScript>("Scripted Shared Browser");
        if (o.ChangeViewers) return Script<ViewerChangeScript>("Scripted Viewer Changes");
        if (o.Call || o.Callee) return Script<VideoCallScript>("Scripted Video Call", call => (call.Callee, call.ByHand) = (o.Callee, o.CalleeByHand));
        if (o.WristEvent is { } wristEvent) return Script<WristEventScript>("Scripted Wrist Event", raise => raise.Event = wristEvent);
        if (o.Open is { } window) return Script<OpenWindowScript>("Scripted Window", open => open.Window = window);
        if (o.Select is { } title) return Script<SelectItemScript>("Scripted Selection", select => select.Title = title);
        if (o.Highlight) return Script<HighlightScript>("Scripted Highlight");
        if (o.Wander) return Script<WanderScript>("Scripted Wander");
        return null;
    }

    // Set up before the first frame, on an object kept across the space's loads.
    private static T Script<T>(string name, Action<T>? setUp = null) where T : DesktopScript, new()
    {
        var script = new SceneObject(name);
        var added = script.AddComponent<T>();
        // The set-up runs between adding the component and its Start, which begins the script's
        // routine, so the routine already sees the values given here.
        setUp?.Invoke(added);
        EngineObject.DontDestroyOnLoad(script);
        return added;
    }
}
