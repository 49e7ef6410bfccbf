using BenchmarkDotNet.Attributes;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Player;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The player panel on a procedure of 20 step groups: a step change's update (the bar through its subscription, the
/// header and the group list's value) with the frame that shows it, and an idle frame with the panel shown.
/// </summary>
[MemoryDiagnoser]
public class PanelStepBenchmark
{
    private EngineTestHost _host = null!;
    private ProcedurePlayer _player = null!;
    private int _group;
    private Label _header = null!;
    private ProcedureUI _panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        var procedure = new Procedure { ID = "bench", InternalFormatCount = 7 };
        for (int g = 0; g < 20; g++)
            procedure.StepGroups.Add(new StepGroup { ID = "Group " + g, Steps = { new Step { ID = "S" + g, UID = "S#" + g } } });
        var holder = new SceneObject("Procedure");
        var viewer = holder.AddComponent<ProcedureViewer>();
        _player = holder.AddComponent<ProcedurePlayer>();
        _player.CurrentProcedure = procedure;
        _player.State.Procedure.Set(procedure);
        viewer.procedurePlayer = _player;
        var panel = ProcedureUIAssets.Build(holder.Transform);
        panel.Init(viewer, _player.State, null);
        _header = panel._stepDropdownCurrentNr!;
        _panel = panel;
        _player.State.JumpEnabled.Set(true);
        _host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The change and the frame that shows it; less the idle frame, the panel's update.</summary>
    [Benchmark]
    public void StepChange()
    {
        _group = (_group + 1) % 20;
        _player.State.StepGroupIndex.Set(_group);
        _panel.SetStepGroupDropdownValue(_group);
        _host.Step();
        if (_player.State.StepGroupIndex.Value != _group || !_header.Text.StartsWith("Group " + _group, StringComparison.Ordinal))
            throw new InvalidOperationException("the header did not follow the step");
    }

    [Benchmark]
    public void IdleFrame() => _host.Step();
}
