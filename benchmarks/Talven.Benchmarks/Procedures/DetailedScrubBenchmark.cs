using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Benchmarks.Procedures;

/// <summary>An operation with nothing to apply, so the scrub's cost is the walk and its actions.</summary>
public class ScrubBenchOperation : Operation
{
    public override Type GetHandler() => typeof(ScrubBenchOperationHandler);
}

public class ScrubBenchOperationHandler : BaseOperationHandler
{
    public ScrubBenchOperationHandler(ScrubBenchOperation operation) : base(operation)
    {
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
    }
}

/// <summary>
/// Scrubbing the builder's time over a procedure of 100 steps, each with one operation whose five enter actions hide
/// or show one of 20 objects (500 silent actions in all): from the first step to the last and back, and one step
/// forward and back. Goals: under 30 ms each way, under 1 ms for one step either way.
/// </summary>
[MemoryDiagnoser]
public class DetailedScrubBenchmark
{
    private EngineTestHost _host = null!;
    private ProcedurePlayer _player = null!;
    private DetailedStateTarget _first = null!;
    private DetailedStateTarget _second = null!;
    private DetailedStateTarget _last = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        // After the host: it turns the log on for its own checks.
        Log.Enabled = false;
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _player.ProcedureElementsParent = new SceneObject("Elements").Transform;
        for (int i = 0; i < 20; i++)
        {
            var target = Primitives.Create(PrimitiveType.Cube);
            target.Name = "T" + i;
            target.Transform.SetParent(_player.ProcedureElementsParent, false);
            var behaviour = target.AddComponent<ContentBehaviour>();
            _player.ReferenceManager.AddInstance(behaviour, new ContentInstance { UID = "I#T" + i }, new ContentConfiguration { FileName = "T" + i });
        }
        var group = new StepGroup();
        for (int s = 0; s < 100; s++)
        {
            var operation = new ScrubBenchOperation();
            for (int a = 0; a < 5; a++)
            {
                var style = (s + a) % 2 == 0 ? VisibilityConfigurationAction.VisibilityStyle.Hide : VisibilityConfigurationAction.VisibilityStyle.Show;
                operation.OnEnterActions.Add(new VisibilityConfigurationAction { Target = "T" + (s * 5 + a) % 20, Style = style });
            }
            var step = new Step { UID = "S#s" + s };
            step.Operations.Add(operation);
            group.Steps.Add(step);
        }
        var procedure = new Procedure { ID = "bench" };
        procedure.StepGroups.Add(group);
        _player.CurrentProcedure = procedure;
        _player.State.Mode.Set(ProcedurePlayerMode.Editing);
        _first = At(0);
        _second = At(1);
        _last = At(99);
        _host.Step();
        Go(_last);
        if (_player.State.DetailedIndexTarget != _last) throw new InvalidOperationException("the scrub did not reach the last step");
        Go(_first);
        if (_player.State.DetailedIndexTarget != _first) throw new InvalidOperationException("the scrub did not come back");
    }

    private static DetailedStateTarget At(int step) =>
        new(TimelineType.Main, 0, step, StepPhase.GuidanceShown, EventPhase.None, 0, OperationPhase.Done, 0f, 0);

    private void Go(DetailedStateTarget target) => _host.Wait(_player.GoToDetailedEditorState(target));

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void ScrubOverHundredStepsAndBack()
    {
        Go(_last);
        Go(_first);
    }

    [Benchmark]
    public void OneStepForwardAndBack()
    {
        Go(_second);
        Go(_first);
    }
}
