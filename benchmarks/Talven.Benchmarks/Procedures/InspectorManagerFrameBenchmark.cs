using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// A frame of the inspector's manager with a procedure edited, one window open, no layout pending and no key down:
/// the layout check, the key tests and the camera watch. The goal is under 5 µs and no allocation.
/// </summary>
[MemoryDiagnoser]
public class InspectorManagerFrameBenchmark
{
    private EngineTestHost _host = null!;
    private JsonEditorManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        new ProcedureManagerState().Publish(true);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var parent = UIObject.Create("Window Parent", canvas.Transform);
        var managerObject = new SceneObject("Manager");
        managerObject.SetActive(false);
        _manager = managerObject.AddComponent<JsonEditorManager>();
        _manager._windowParent = (RectTransform)parent.Transform;
        managerObject.SetActive(true);
        _manager.Init(null);
        _host.Run(() => _manager.SetEditedObject(new Procedure()));
        _host.Run(() => _manager.SpawnNewWindow(0f, 0f,
            new JsonWindowTemplate("W", 650f, (m, p) => new JsonWindow(m) { WindowObject = UIObject.Create("W", p) }), null, null, true));
        _host.RunUntil(() => _manager.PendingLayoutPasses == 0 && _manager.LayoutLevel == JsonWindow.LayoutLevel.None, 20);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void SettledFrame() => _manager.FrameUpdate();
}
