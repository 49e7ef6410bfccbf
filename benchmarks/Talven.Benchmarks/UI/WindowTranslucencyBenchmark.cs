using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Benchmarks.Rendering;
using Talven.Engine;
using Talven.Engine.RaylibBackend;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;

namespace Talven.Benchmarks.UI;

/// <summary>
/// One 1280x720 window frame with five translucent popups open over 100 lit cubes, with the camera's blur
/// source on and off (goal: on within 1.3x of off). Needs a display: run under Xvfb, e.g.
/// xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project benchmarks/Talven.Benchmarks -- --filter '*WindowTranslucency*'
/// </summary>
[MemoryDiagnoser]
public class WindowTranslucencyBenchmark
{
    private EngineTestHost? _host;

    [Params(false, true)]
    public bool BlurSource;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("This benchmark opens a window: set DISPLAY (for example run it under Xvfb).");
        _host = new EngineTestHost(new EngineOptions { Headless = false, UseRealClock = true });
        EngineWindow.Open(1280, 720, "TalvenXR benchmark", resizable: false);
        CubeScene.Build(100);
        if (BlurSource) Camera.Main!.SceneObject.AddComponent<TranslucentImageSource>();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        UIFactory.CreateEventSystem();
        StyleAssets.CreateManager();
        var popups = PopupAssets.CreateManager();
        var canvas = popups.PopupCanvas!.Transform;
        string[] places = { "UpperLeft", "UpperRight", "MiddleCenter", "LowerLeft", "LowerRight" };
        foreach (var place in places)
        {
            var popup = popups.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Popup at " + place,
                Message = "A translucent panel over the scene.",
                Buttons = new List<PopupButton> { new("Cancel"), new("OK") },
            });
            popup.Transform.SetParent(canvas.Find(place), false);
        }
        _host.Step(5);
        int translucent = 0;
        foreach (var image in EngineObject.FindObjectsByType<TranslucentImage>()) if (image.IsActiveAndEnabled && image.Translucency) translucent++;
        if (translucent < 5) throw new InvalidOperationException($"Only {translucent} translucent images are shown.");
    }

    [Benchmark]
    public void Frame() => EngineLoop.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineWindow.Close();
        _host?.Dispose();
    }
}
