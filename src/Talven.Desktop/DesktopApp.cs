using Talven.Engine;

namespace Talven.Desktop;

/// <summary>Starts the engine with the start scene and runs frames until quit (or the frame budget).</summary>
public sealed class DesktopApp
{
    public const string StartSceneName = "Start";

    private readonly DesktopOptions _options;

    public DesktopApp(DesktopOptions options) => _options = options;

    public int Run()
    {
        EngineLoop.Initialize(new EngineOptions { Headless = true, UseRealClock = !_options.Headless });
        if (!SceneManager.IsRegistered(StartSceneName))
            SceneManager.Register(StartSceneName, 0, _ => new SceneObject("Start"));
        SceneManager.LoadScene(StartSceneName);
        Log.Info($"[Desktop] started, scene '{SceneManager.ActiveScene.Name}'");
        int frame = 0;
        while (!EngineLoop.ShouldExit)
        {
            EngineLoop.Step();
            frame++;
            if (_options.Frames > 0 && frame >= _options.Frames) break;
            if (_options.Frames == 0 && !_options.Headless) Thread.Sleep(16);
        }
        EngineLoop.Shutdown();
        Log.Info($"[Desktop] stopped after {frame} frames");
        return 0;
    }
}
