using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Benchmarks.Engine;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Benchmarks.UI;

/// <summary>
/// Opening and closing one request popup (instantiate, set-up, placement, destroy), against the 11.1 ms
/// frame (goal: under 1 ms), and styling 1,000 buttons once (goal: under 2 ms).
/// </summary>
[MemoryDiagnoser]
public class PopupBenchmark
{
    private EngineTestHost? _host;
    private PopupManager? _popups;
    private readonly List<StylableButton> _buttons = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        RenderSystem.UseBackend(new DiscardingRenderBackend());
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        UIFactory.CreateEventSystem();
        StyleAssets.CreateManager();
        _popups = PopupAssets.CreateManager();
        var canvas = UIFactory.CreateCanvas();
        for (int i = 0; i < 1000; i++) _buttons.Add(PopupAssets.BuildButton(canvas.Transform, "Button " + i).GetComponent<StylableButton>()!);
        _host.Step(3);
    }

    [Benchmark]
    public void OpenAndCloseRequestPopup()
    {
        var popup = _popups!.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Leave?",
            Message = "Everyone else stays.",
            Buttons = new List<PopupButton> { new("Cancel"), new("OK") },
        });
        popup.ClosePopup();
        // What the close scheduled, destroyed now as the frame's end would; the frame also drains the layout
        // queue, which would otherwise grow by the popup's root every call.
        EngineObject.DestroyImmediate(popup.SceneObject);
        LayoutRebuilder.RebuildPending();
    }

    [Benchmark]
    public void StyleThousandButtons()
    {
        var sheet = StylesheetManager.GetStylesheet();
        foreach (var b in _buttons) b.ApplyStylesheet(sheet);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
