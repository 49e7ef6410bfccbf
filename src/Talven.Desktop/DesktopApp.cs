using Talven.Foundation.Runtime;
using Microsoft.Extensions.Logging;
using Talven.Platform.Processes;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Talven.Engine.RaylibBackend;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Content.Loading;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;
using Talven.Assets;
using Talven.Platform.Voice;
using Talven.Xr.Rig;
using Talven.AppState;
using Talven.Foundation.State;
using Talven.Demos;

namespace Talven.Desktop;

/// <summary>Opens the window (unless headless), runs the start scene and frames until quit (or the frame budget).</summary>
public sealed class DesktopApp
{
    public const string WindowTitle = "TalvenXR";
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// <summary>The exit code of a run started with a flag it does not know or a value it cannot take.</summary>
    public const int BadFlagExitCode = 2;

    /// <summary>The exit code of a run whose <c>--model</c> the importer refused.</summary>
    public const int ModelRefusedExitCode = 6;

    /// <summary>The exit code of a run whose embedded server could not start.</summary>
    public const int LocalServerFailedExitCode = 5;

    /// <summary>The data folder cannot be written to: the application does not start.</summary>
    public const int DataFolderFailedExitCode = 9;

    // Why the application's data folder cannot be written to; null when it can (or a demo runs).
    private string? _dataFolderProblem;

    private readonly DesktopOptions _options;

    public DesktopApp(DesktopOptions options, StartRefusal? refusal = null)
    {
        _options = options;
        _refusal = refusal;
    }

    /// <summary>Why the run does not start (a bad flag): the window shows it alone, and its OK ends the run.</summary>
    public sealed record StartRefusal(string Header, string Message);

    private readonly StartRefusal? _refusal;

    /// <summary>The backend address the program runs against (embedded server, --server, or none); set on the main thread.</summary>
    public static Uri? BackendAddress { get; private set; }

    /// <summary>
    /// Completes on the main thread once the backend is known: its address, or null without one (--no-server,
    /// or the embedded server did not start). Code that needs the server awaits this instead of blocking a frame.
    /// </summary>
    public static Task<Uri?> BackendReady => _backendReady.Task;

    private static TaskCompletionSource<Uri?> _backendReady = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>How long the program waits for the embedded server to stop once the last frame is done.</summary>
    public static readonly TimeSpan ServerStopBound = TimeSpan.FromMilliseconds(600);

    /// <summary>
    /// The same for a server that does not listen yet: its start is given up, and what it has not finished ends with the
    /// program (its database and keys stay whole; the next start does the rest).
    /// </summary>
    public static readonly TimeSpan StartingServerStopBound = TimeSpan.FromMilliseconds(100);

    private static volatile bool _quitSignalled;
    // Whether the frames have begun: a quit signal before them ends the process at once (BeforeFrames, FramesRun, QuitBeforeFrames).
    private int _phase;
    private const int BeforeFrames = 0, FramesRun = 1, QuitBeforeFrames = 2;
    // The embedded server of this run, for a quit signal that comes while it still starts, or in the middle of a step.
    private EmbeddedServer? _server;

    // A quit signal not seen at a frame's end within this waits no longer for the step under way (a scene built in one go).
    private static readonly TimeSpan QuitSignalPatience = TimeSpan.FromMilliseconds(20);

    // Where the run ends, kept so that a quit in the middle of a step can end it the same way.
    private int _frame;
    private bool _ending;
    private static bool _endStateLogged;
    private int _exitCode;
    private IDesktopScript? _scriptedSignIn;
    private ScriptedSignInBound? _scriptedSignInBound;
    private DemoRun? _demo;
    private bool _modelRefused;

    // How long a frame or time limit waits past its mark, or past the script's last stage, for a scripted sign-in
    // still under way (the embedded server's first start and seeding come first, and take longer on a busy machine).
    private static readonly TimeSpan ScriptedSignInWait = TimeSpan.FromSeconds(90);
    private const int ScriptedSignInWaitFrames = 300;

    // The window's frame rate where the application sets none.
    private const int DefaultFrameRate = 60;

    // While the picture stands still, frames come at least this often (routines, timers, network state) and at once
    // on any event; one still frame first, so a change just drawn is seen settled before the loop waits.
    private static readonly TimeSpan StillFrameWaitBound = TimeSpan.FromMilliseconds(100);
    private const int StillFramesBeforeWait = 2;

    // A picture still for a second waits longer between housekeeping frames: a still frame of a full space costs its
    // updates and the renderer's look at every draw, several milliseconds on the software renderer. Input and work
    // posted to the main thread still end the wait at once.
    private static readonly TimeSpan LongStillFrameWaitBound = TimeSpan.FromMilliseconds(250);
    private const int StillFramesBeforeLongWait = 10;

    // A window told when it is uncovered redraws a still picture on that, and on a timer only as a safety net.
    private static readonly TimeSpan HeardStillFrameRedraw = TimeSpan.FromSeconds(5);

    // The server started on a new database after the first one's was damaged.
    private EmbeddedServer? _freshServer;

    // The server of another program for the same data, when this run uses it instead of its own.
    private Uri? _sharedServer;

    private bool MayShareServer => _options.Demo is null && _options.ProcedureFolder is null && _options.SignIn is null;

    // The space demo's host offers its server to a joiner on this machine, which looks for it as the application does.
    private bool HostsDemoSession => _options.Demo == "space" && !_options.Join;
    private bool JoinsDemoSession => _options.Demo == "space" && _options.Join;

    // Where a second program looks for this one's server; the server's own data may lie elsewhere.
    private string ServerRecordFolder => EmbeddedServerFolder.RecordFolder(_options.ServerDataFolder);

    // The space demo's pair meet through a record of their own, the application's programs through theirs.
    private string ServerRecordName => _options.Demo == "space" ? SharedServerRecord.DemoSessionFileName : SharedServerRecord.FileName;

    public int Run()
    {
        _backendReady = new TaskCompletionSource<Uri?>(TaskCreationOptions.RunContinuationsAsynchronously);
        BackendAddress = null;
        DesktopFailure.Reset();
        _quitSignalled = false;
        _phase = BeforeFrames;
        _endStateLogged = false;
        EmbeddedServer? server = null;
        foreach (var (program, path) in _options.ProgramPaths) ProgramLocator.Configure(program, path);
        // The application keeps its login, caches and settings there: without it, it would start half-way and fail
        // in ways that say nothing of the cause.
        _dataFolderProblem = _options.Demo is null && _options.ProcedureFolder is null ? DataFolderCheck.Problem(Application.PersistentDataPath) : null;
        // A second program for the same data (another user on this machine) meets the first one's sessions on the
        // first one's server; the demos and scripted sign-ins keep a server of their own, which their scripts ask.
        Uri? sharedServer = _options.ServerAddress is null && !_options.NoServer && (MayShareServer || JoinsDemoSession) ? SharedServerRecord.FindRunning(ServerRecordFolder, ServerRecordName) : null;
        if (sharedServer is not null) Log.Info("[Desktop] using the local server another program runs for this data: " + sharedServer);
        _sharedServer = sharedServer;
        _freshServer = null;
        if (_options.ServerAddress is null && !_options.NoServer && sharedServer is null && _dataFolderProblem is null && _refusal is null)
            server = EmbeddedServer.Start(new Talven.Server.LocalServerOptions
            {
                // A DataFolder setting, like --server-data, names the folder itself.
                DataFolder = _options.ServerDataFolder ?? (_options.ServerSettings.ContainsKey("DataFolder") ? null : EmbeddedServerFolder.Default()),
                Port = 0,
                Settings = new Dictionary<string, string?>(_options.ServerSettings),
                ConfigureLogging = ServerLogging,
            }, ServerIdleTimeout, RecordForASecondProgram);
        _server = server;
        // Ctrl+C and SIGTERM quit like closing the window: the last frame ends and everything is stopped in order.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnQuitSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnQuitSignal);
        int code = 0;
        try
        {
            code = RunFrames(server);
        }
        finally
        {
            StopServer();
        }
        return ExitCode(code);
    }

    private int ExitCode(int code) => code == 0 && _server is { Failed: true } ? LocalServerFailedExitCode : code;

    private void StopServer()
    {
        if (_server is null) return;
        if (MayShareServer || HostsDemoSession) SharedServerRecord.Remove(ServerRecordFolder, ServerRecordName);
        var stopping = Stopwatch.StartNew();
        _server.Stop(_server.Ready.IsCompleted ? ServerStopBound : StartingServerStopBound);
        Log.Info($"[Desktop] exit work took {stopping.ElapsedMilliseconds} ms");
    }

    // The main thread, in the middle of a step that outlasted the signal's patience: the run ends here as it would after
    // its last frame, and the process with it, since the step under way must not go on.
    private void QuitMidStep()
    {
        // A signal during the end itself: the end under way goes on.
        if (_ending) return;
        Log.Info("[Desktop] quitting in the middle of a frame's work");
        int code = EndFrames();
        StopServer();
        Environment.Exit(ExitCode(code));
    }

    // The embedded server writes one line per entry, and at the normal level only what went wrong.
    private void ServerLogging(ILoggingBuilder logging)
    {
        logging.AddSimpleConsole(o => o.SingleLine = true);
        if (_options.LogLevel != ConsoleVerbosity.Normal) return;
        // Rules for the console provider itself, so that they win over the server's own per-category levels.
        logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(null, LogLevel.Warning);
        // The local machine's keys are kept unencrypted on purpose (owner-only files); saying so at every first start is noise.
        logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
    }

    private static TimeSpan SinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    // The flag also covers a signal that comes before the engine's queue exists.
    private void OnQuitSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        // Before the frames nothing of the application has started, and the window may take a while yet to open: the
        // server's start is given up within its bound and the process ends here, without waiting for the main thread.
        if (Interlocked.CompareExchange(ref _phase, QuitBeforeFrames, BeforeFrames) == BeforeFrames)
        {
            Log.Info("[Desktop] quitting before the first frame");
            StopServer();
            Environment.Exit(ExitCode(0));
        }
        _quitSignalled = true;
        // Nothing uses a server that does not listen yet: its start (the seeding above all) is given up at once rather
        // than after the last frame.
        if (_server is { Ready.IsCompleted: false } starting) starting.BeginStop();
        LongStepQuit.Arm(QuitMidStep, QuitSignalPatience);
        EngineLoop.Post(() =>
        {
            // Before quitting: leaving the room takes the shared items away.
            LogEndStateOnce();
            Application.Quit();
        });
    }

    private void LogEndStateOnce()
    {
        if (_endStateLogged || _demo is null || !_demo.LogEndState()) return;
        _endStateLogged = true;
    }

    // Runs on the main thread: the backend settings are the main thread's to change. A given address is set
    // before the start scene loads; the embedded server's follows when it listens.
    private async Task UseBackendWhenReady(EmbeddedServer? server)
    {
        Uri? address = _options.ServerAddress ?? _sharedServer;
        if (server is not null)
        {
            try
            {
                address = await server.Ready;
            }
            catch (OperationCanceledException)
            {
                // Stopped before it listened: the program is quitting.
                address = null;
            }
            catch (Exception e)
            {
                // The start logged why; the window says so too, and the program goes on without a backend. The login
                // waits for the answer and then adds no popup of its own about the connection.
                address = null;
                BackendSettings.OwnServerFailed = true;
                if (!_quitSignalled && !EngineLoop.ShouldExit)
                {
                    if (e is Talven.Server.Data.DamagedDatabaseException damaged) address = await OfferFreshStart(damaged, server);
                    else ShowServerFailure(e);
                }
                if (_freshServer is { } fresh && address is not null) server = fresh;
            }
        }
        BackendAddress = address;
        if (address is not null && server is not null && MayShareServer) SharedServerRecord.Write(ServerRecordFolder, address);
        // A demo host takes no other demo host's place: the first one's session stays the one a joiner finds.
        else if (address is not null && server is not null && HostsDemoSession && SharedServerRecord.FindRunning(ServerRecordFolder, ServerRecordName) is null)
            SharedServerRecord.Write(ServerRecordFolder, address, ServerRecordName);
        if (address is not null && server is not null)
        {
            try { Talven.Launch.LaunchPayloadKey.SetHostKey(await server.LaunchKeyAsync()); }
            catch (InvalidOperationException e) { Log.Warning("[Launch] No launch key from the local server: " + e.Message); }
        }
        // The Localhost environment is whatever backend this run uses.
        if (address is not null)
        {
            BackendSettings.SetServerUrl(BackendEnvironmentSetup.BackendEnvironment.Localhost, address.ToString());
            // A start-up scene already loaded took the settings before the server listened.
            if (BackendEnvironmentSetup.ExistingInstance is { } environment)
            {
                environment.ReadSettings();
                // The spool started with the address of before, where nothing listens.
                Talven.Backend.Analytics.AnalyticsManager.SetEndPoint(BackendEnvironmentSetup.GetAnalyticsUrl());
            }
            // The video relay is on the same server, and the server's demo page is the shared browser's start page.
            Talven.Platform.VideoChannels.VideoChannelSettings.Current.ServerAddress = address;
            Talven.Streaming.Browser.WebBrowserSettings.Current.DefaultStartPage = new Uri(address, "/demo/page").ToString();
            Talven.Streaming.Browser.WebBrowserSettings.Current.AllowedLocalPages.Add(new Uri(address, "/demo/page").ToString());
        }
        _backendReady.TrySetResult(address);
    }

    // Written the moment the server listens, not when the main thread next runs: a second program started then
    // would otherwise miss it and open a server of its own on the same database.
    private void RecordForASecondProgram(Uri address)
    {
        if (MayShareServer) SharedServerRecord.Write(ServerRecordFolder, address);
    }

    private static void ShowServerFailure(Exception e) =>
        DesktopFailure.Show(LocalServerFailedExitCode, "Local server failed",
            e.Message + " Choose another data folder with --server-data PATH, or another backend with --server URL.").Forget("[Desktop]", "Showing a failure");

    /// <summary>
    /// A damaged database: the failure offers to set it aside and start on a new one. The new server's address, or
    /// none when the user declines or that start fails too.
    /// </summary>
    private async Task<Uri?> OfferFreshStart(Talven.Server.Data.DamagedDatabaseException damaged, EmbeddedServer failed)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var popup = await DesktopFailure.Show(LocalServerFailedExitCode, "Local server failed", damaged.Message + " " + FreshStartText,
            new List<Talven.UI.PopupSystem.PopupButton> { new("OK", () => answer.TrySetResult(false)), new(FreshStartButton, () => answer.TrySetResult(true)) });
        if (popup is null) return null;
        popup.OnPopupClose += _ => answer.TrySetResult(false);
        if (!await answer.Task) return null;
        string aside = Talven.Server.Data.DamagedDatabaseException.SetAside(damaged.DataFolder, DateTime.Now);
        Log.Info("[Desktop] the damaged database was set aside as " + aside + "; the local server starts on a new one");
        var fresh = _freshServer = _server = EmbeddedServer.Start(failed.Options, ServerIdleTimeout);
        try
        {
            var address = await fresh.Ready;
            BackendSettings.OwnServerFailed = false;
            DesktopFailure.Withdraw(LocalServerFailedExitCode);
            return address;
        }
        catch (Exception again) when (again is not OperationCanceledException)
        {
            ShowServerFailure(again);
            return null;
        }
    }

    public const string FreshStartButton = "Start fresh";
    public const string FreshStartText = "Start fresh keeps the damaged file under another name beside it and starts with a new database.";

    // The embedded server's start is given up after this long without progress.
    private static readonly TimeSpan ServerIdleTimeout = TimeSpan.FromSeconds(30);

    // The application's own scenes from the start-up scene on; --no-server starts it offline.
    private void StartApplication(EmbeddedServer? server)
    {
        ReferenceManager.OfflineSwitch = _options.NoServer;
        Talven.Platform.Launch.LaunchPlatform.CommandLineArguments = _options.LaunchLink is { } link ? new[] { link } : Array.Empty<string>();
        if (_options.TestRepo is { } repo)
        {
            Prefs.SetString(Talven.TestRunner.AutoTestUIManager.PathPref, Path.GetFullPath(repo));
            Prefs.Save();
        }
        Talven.Platform.Launch.LaunchPlatform.AbsoluteUrl = _options.DeepLink ?? "";
        // The code scanner's demo runs the application as the simulated headset it is shown on.
        AppScenes.Register(_options.Demo == "qrlobby" ? PlatformState.Type.VR : PlatformState.Type.PC);
        // On another program's server (--server URL) the script types the accounts a local server seeds by default.
        IDemoServer? accounts = server is not null ? server : _options.ServerAddress is { } given ? new GivenServerAccounts(given) : null;
        if ((_options.Demo == "qrlobby" ? "headset" : _options.Demo is null ? _options.SignIn : null) is { } mode && accounts is not null)
            _scriptedSignIn = DemoCatalog.StartSignIn(DemoContextFor(server), mode, accounts);
        SceneManager.LoadScene(AppScenes.StartupIndex);
    }

    // A limit that falls while the scripted sign-in still runs waits for it, within a bound, so the run (and its
    // screenshot) ends where the script does rather than wherever the server's start-up happened to leave it.
    private bool WaitsForScriptedSignIn(TimeSpan elapsed, int frame, EmbeddedServer? server)
    {
        if (_scriptedSignIn is not { Ended: false } || _scriptedSignIn is Component { IsDestroyed: true }) return false;
        if (_scriptedSignInBound is null)
        {
            _scriptedSignInBound = new ScriptedSignInBound(ScriptedSignInWait, ScriptedSignInWaitFrames);
            Log.Info("[Desktop] the run's limit waits for the scripted sign-in");
        }
        // A script still moving on is not stuck: each stage, and each step of the space's load after it, gets the bound anew.
        int steps = _scriptedSignIn.Steps + DesktopLoadingScreen.Moves;
        if (_scriptedSignInBound.Waits(elapsed, frame, steps, server is { Ready.IsCompleted: false })) return true;
        Log.Warning("[Desktop] the scripted sign-in did not end in time; stopping without it");
        _scriptedSignIn = null;
        return false;
    }

    // The application's own login ends a run against a backend that never answered (or refused this version) with a failure.
    private int BackendFailureAtEnd()
    {
        if (_options.Demo is not null || _options.ProcedureFolder is not null || _options.NoServer) return 0;
        var user = TalvenStateManager.GetSingleton<TalvenUserState>(silent: true);
        return user?.UserLoginState.Value is TalvenUserState.LoginState.VersionCheckFailed or TalvenUserState.LoginState.BadVersion
            ? DesktopFailure.BackendUnavailableExitCode : 0;
    }

    private DemoContext DemoContextFor(EmbeddedServer? server) => new()
    {
        Options = _options,
        Host = new DesktopDemoHost(),
        // On another program's server the accounts it seeds by default sign in.
        Server = (IDemoServer?)server ?? (_sharedServer is { } shared ? new GivenServerAccounts(shared) : null),
        OwnServer = server is not null,
        ModelRefused = ModelRefused,
        StartApplication = () => StartApplication(server),
    };

    // The model was what this run was asked to show: say so, in the window too, and end the run with a failure once
    // the user has read it (a headless run ends at once).
    private void ModelRefused(string reason)
    {
        _modelRefused = true;
        if (_options.Headless)
        {
            Console.Error.WriteLine(reason);
            Application.Quit();
            return;
        }
        // The window's text is the reason without the log's topic.
        string shown = reason.StartsWith('[') && reason.IndexOf("] ", StringComparison.Ordinal) is > 0 and var end ? reason[(end + 2)..] : reason;
        DesktopFailure.Show(ModelRefusedExitCode, "Model refused", shown, Application.Quit).Forget("[Desktop]", "Showing a failure");
    }

    // The window's frames keep to the application's target rate (vsync may be off for timed runs, and a virtual display
    // has none), or to a display's usual 60 a second where none is set: a frame that leaves a still picture on the
    // screen costs next to nothing, and unpaced such frames would spin. Headless frames each step the fixed delta, and
    // keep to it in real time: racing ahead, a program without a window took a core to itself and ran its session's
    // clock many times faster than its partners'.
    private void WaitForFramePace(Stopwatch pace)
    {
        int rate = Application.TargetFrameRate;
        var period = _options.Headless ? TimeSpan.FromSeconds(EngineLoop.Options.FixedFrameDelta)
            : TimeSpan.FromSeconds(1.0 / (rate > 0 ? rate : DefaultFrameRate));
        var left = period - pace.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        // A picture that stood still for the last frames waits for the window's next event (input, a resize, work
        // posted to the main thread) within the housekeeping bound: frames that show nothing new cost nothing. A
        // headset draws every frame.
        if (!_options.Headless && RenderSystem.FramesKeptInRow >= StillFramesBeforeWait && !Talven.Engine.XR.XRDisplay.IsRunning)
            FrameWait.Wait(RenderSystem.Backend, (RenderSystem.FramesKeptInRow >= StillFramesBeforeLongWait ? LongStillFrameWaitBound : StillFrameWaitBound) - pace.Elapsed);
        pace.Restart();
    }

    private int RunFrames(EmbeddedServer? server)
    {
        int windowFailed = 0;
        if (!_options.Headless)
        {
            try
            {
                EngineWindow.Open(WindowWidth, WindowHeight, WindowTitle, resizable: true, vsync: _options.Frames == 0 && _options.Seconds == 0);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                windowFailed = 3;
            }
        }
        // From here a quit signal ends the frames in order; one that came before is ending the process on its own thread.
        if (Interlocked.CompareExchange(ref _phase, FramesRun, BeforeFrames) != BeforeFrames) Thread.Sleep(Timeout.Infinite);
        if (windowFailed != 0) return windowFailed;
        EngineLoop.Initialize(new EngineOptions { Headless = _options.Headless, UseRealClock = !_options.Headless });
        // The software renderer spends a frame's whole processor time drawing a picture again that has not changed. The
        // frame report times drawn frames, so it draws every one.
        RenderSystem.KeepsStillFrames = !_options.Headless && !_options.FrameReport;
        if (RenderSystem.KeepsStillFrames && EngineWindow.HearsRefreshes) RenderSystem.StillFrameRedraw = HeardStillFrameRedraw;
        // Components skip their clean-up work once the application announces that it quits.
        PlatformState.RunOnStart();
        // The user's mouse and keys reach the UI of every scene: this event system serves whenever a scene has none of its own.
        EngineObject.DontDestroyOnLoad(UIFactory.CreateEventSystem().SceneObject);
        // What the hands did is for `--log info` and above: a normal log stays short and says nothing of the user's input.
        if (!_options.Headless && _options.LogLevel != ConsoleVerbosity.Normal)
            EngineObject.DontDestroyOnLoad(new SceneObject("Hand Log").AddComponent<DesktopHandLog>().SceneObject);
        // The application's platform root picks the reader per platform; the demos run with the desktop budget.
        if (_options.Demo is not (null or "qrlobby")) MemoryManager.SetMemoryReader(new DefaultMemoryReader(MemoryUtil.PCAvailableMemory));
        BackendSettings.ServerKnown = _backendReady.Task;
        DesktopFailure.ApplicationOwnsPopups = _options.Demo is null or "qrlobby" && _options.ProcedureFolder is null;
        UseBackendWhenReady(server).Forget("[Desktop]", "DesktopApp.UseBackendWhenReady");
        // The simulated headset is a Quest-kind one, with its passthrough camera; the AR camera demo needs one.
        if (_options.Xr == "simulate" || _options.Demo == "arcamera")
        {
            XrSimulation.Start(kind: SimulatedHeadsetKind.Quest);
            ToolkitInputSystem.Enable(RigAssets.PointerProfile());
        }
        // A steady tone loud enough to count as speaking, so the others see the speaking indicator light.
        if (_options.Microphone == "tone") Microphones.Factory = () => GeneratedMicrophone.Tone(0.3f);
        if (_refusal is { } refusal)
        {
            DesktopFailure.ApplicationOwnsPopups = false;
            DesktopFailure.Show(BadFlagExitCode, refusal.Header, refusal.Message, Application.Quit).Forget("[Desktop]", "Showing a failure");
        }
        else if (_options.ProcedureFolder is not null) _demo = DemoCatalog.StartProcedure(DemoContextFor(server));
        else if (_options.Demo is { } demo) _demo = DemoCatalog.Start(demo, DemoContextFor(server));
        else if (_dataFolderProblem is { } problem)
        {
            DesktopFailure.ApplicationOwnsPopups = false;
            DesktopFailure.Show(DataFolderFailedExitCode, "Data folder not writable",
                $"TalvenXR cannot write to its data folder {Application.PersistentDataPath} ({problem}). Start it with {Application.DataFolderVariable} set to a folder you can write to.",
                // Nothing can be done here without the folder: OK ends the run, as closing the window does.
                Application.Quit).Forget("[Desktop]", "Showing a failure");
        }
        else StartApplication(server);
        if (_demo?.Script is { } script) _scriptedSignIn = script;
        Log.Info($"[Desktop] started, scene '{SceneManager.ActiveScene.Name}', renderer {RenderSystem.Backend.Name}");
        int framesReady = 0, framesFailed = 0;
        _frame = 0;
        var running = Stopwatch.StartNew();
        var pace = Stopwatch.StartNew();
        var report = _options.FrameReport ? new FrameReport() : null;
        while (!EngineLoop.ShouldExit && !_quitSignalled)
        {
            WaitForFramePace(pace);
            framesReady = _options.UntilReady && _demo is not null && _demo.Ready() ? framesReady + 1 : 0;
            bool last = (_options.Frames > 0 && _frame + 1 >= _options.Frames)
                || (_options.Seconds > 0 && running.Elapsed.TotalSeconds >= _options.Seconds)
                // Two frames in, so the panel has drawn the progress it was given (a load may move from a few percent to
                // nearly done within a fraction of a second).
                || (_options.ScreenshotMidLoad && DesktopLoadingScreen.FramesMidLoad >= 2)
                || (_demo is not null && _demo.Finished())
                // A failed demo never becomes ready: its failure is what the run shows.
                || (_options.UntilReady && DesktopFailure.Reported && ++framesFailed >= 3)
                // A few frames once shown, so what loaded last has been drawn.
                || framesReady >= 3;
            if (last && WaitsForScriptedSignIn(running.Elapsed, _frame, server)) last = false;
            if (last && _options.ScreenshotPath is { } path)
                ScreenCapture.CaptureScreenshot(path, (_, error) => { if (error is not null) _exitCode = 4; });
            report?.BeginFrame();
            EngineLoop.Step();
            report?.EndFrame(_frame);
            if (_frame == 0) Log.Info($"[Desktop] first frame {SinceLaunch().TotalMilliseconds:0} ms after launch");
            _frame++;
            if (last) break;
        }
        return EndFrames();
    }

    // After the last frame, or in the middle of one when a quit signal cannot wait: everything stopped in order.
    private int EndFrames()
    {
        _ending = true;
        LongStepQuit.Disarm();
        int backendFailure = BackendFailureAtEnd();
        LogEndStateOnce();
        EngineLoop.Shutdown();
        EngineWindow.Close();
        Log.Info($"[Desktop] stopped after {_frame} frames, {RenderSystem.FramesRendered} drawn");
        if (_modelRefused) return ModelRefusedExitCode;
        return _exitCode != 0 ? _exitCode : DesktopFailure.ExitCode != 0 ? DesktopFailure.ExitCode : backendFailure;
    }
}
