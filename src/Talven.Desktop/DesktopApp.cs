using Talven.Engine.RaylibBackend;
using Talven.Backend.Http;
using Talven.Engine;

namespace Talven.Desktop;

/// <summary>Opens the window (unless headless), runs the start scene and frames until quit (or the frame budget).</summary>
public sealed class DesktopApp
{
    public const string StartSceneName = "Start";
    public const string WindowTitle = "TalvenXR";
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// <summary>The exit code of a run whose <c>--model</c> the importer refused.</summary>
    public const int ModelRefusedExitCode = 6;

    private readonly DesktopOptions _options;

    public DesktopApp(DesktopOptions options) => _options = options;

    /// <summary>The backend address the program runs against (embedded server, --server, or none).</summary>
    public static Uri? BackendAddress { get; private set; }

    public int Run()
    {
        EmbeddedServer? server = null;
        if (_options.ServerAddress is { } given) BackendAddress = given;
        else if (!_options.NoServer)
        {
            try
            {
                server = EmbeddedServer.Start(_options.ServerDataFolder, TimeSpan.FromSeconds(30));
                BackendAddress = server.BaseAddress;
                MediaDemoScene.AccessToken = server.DemoTokenAsync;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[Desktop] the local server did not start: {e.Message}");
                return 5;
            }
        }
        // The Localhost environment is whatever backend this run uses, and the video relay is on it.
        if (BackendAddress is not null)
        {
            BackendSettings.SetServerUrl(BackendEnvironmentSetup.BackendEnvironment.Localhost, BackendAddress.ToString());
            Talven.Platform.VideoChannels.VideoChannelSettings.Current.ServerAddress = BackendAddress;
        }
        try
        {
            return RunFrames();
        }
        finally
        {
            server?.Dispose();
        }
    }

    private int RunFrames()
    {
        if (!_options.Headless)
        {
            try
            {
                EngineWindow.Open(WindowWidth, WindowHeight, WindowTitle, resizable: true, vsync: _options.Frames == 0);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }
        }
        EngineLoop.Initialize(new EngineOptions { Headless = _options.Headless, UseRealClock = !_options.Headless });
        bool modelRefused = false;
        if (!SceneManager.IsRegistered(StartSceneName))
            SceneManager.Register(StartSceneName, 0, scene => DemoScene.Build(scene, _options.ModelPath, reason =>
            {
                // The model was what this run was asked to show: say so and end the run with a failure.
                modelRefused = true;
                Console.Error.WriteLine(reason);
                Application.Quit();
            }));
        if (_options.Demo == "ui")
        {
            SceneManager.Register(UIDemoScene.Name, 1, UIDemoScene.Build);
            SceneManager.LoadScene(UIDemoScene.Name);
        }
        else if (_options.Demo == "media")
        {
            SceneManager.Register(MediaDemoScene.Name, 1, MediaDemoScene.Build);
            SceneManager.LoadScene(MediaDemoScene.Name);
        }
        else SceneManager.LoadScene(StartSceneName);
        Log.Info($"[Desktop] started, scene '{SceneManager.ActiveScene.Name}', renderer {RenderSystem.Backend.Name}");
        int frame = 0;
        int exitCode = 0;
        while (!EngineLoop.ShouldExit)
        {
            bool last = _options.Frames > 0 && frame + 1 >= _options.Frames;
            if (last && _options.ScreenshotPath is { } path)
                ScreenCapture.CaptureScreenshot(path, (_, error) => { if (error is not null) exitCode = 4; });
            EngineLoop.Step();
            frame++;
            if (last) break;
        }
        EngineLoop.Shutdown();
        EngineWindow.Close();
        Log.Info($"[Desktop] stopped after {frame} frames");
        return modelRefused ? ModelRefusedExitCode : exitCode;
    }
}
