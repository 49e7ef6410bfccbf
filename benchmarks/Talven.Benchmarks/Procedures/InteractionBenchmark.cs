/*
 * Times two interaction costs in one scene: adding and removing an interaction helper on a model
 * of 100 cubes, and stepping a frame with 20 constrained parts. Setup builds both sets, and both
 * stay in the scene for either benchmark. Each part's callback hands its progress to three stub
 * handlers, which only store the value, so the cost measured is that of the constraints and the
 * dispatch rather than of real actions.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The interaction helper set up (and taken down) on a model of 100 colliders; and one frame of 20 parts that slide
/// or turn on their axis, each with its move constraint and three progress actions, beside an empty frame.
/// </summary>
[MemoryDiagnoser]
public class InteractionBenchmark
{
    private sealed class CountingAction : ConfigurationAction
    {
        public float Last;

        public override ConfigurationActionType Type => ConfigurationActionType.Transform;

        public override bool CanProgress => true;

        public override bool HasLoop() => false;

        public override Type GetHandler() => typeof(CountingHandler);
    }

    /// <summary>
    /// Invoking finishes at once and progress is one field write, which keeps the handler's own
    /// share of a frame negligible.
    /// </summary>
    private sealed class CountingHandler(CountingAction action) : BaseConfigurationActionHandler(action)
    {
        protected override Task InvokeAction(ProcedurePlayer player) => Task.CompletedTask;

        public override void UpdateProgress(float progress, bool completeInstantly) => action.Last = progress;
    }

    private EngineTestHost _host = null!;
    private SceneObject _model = null!;
    private readonly List<BaseConfigurationActionHandler> _handlers = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        _model = new SceneObject("Model");
        for (int i = 0; i < 100; i++)
        {
            var part = Primitives.Create(PrimitiveType.Cube);
            part.Transform.SetParent(_model.Transform, false);
            // Integer division lays the cubes out in ten rows of ten, 0.1 apart: cube 37 lands at
            // (0.7, 0.3, 0).
            part.Transform.LocalPosition = new Vector3(i % 10, i / 10, 0f) * 0.1f;
            part.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 20; i++)
        {
            var part = new SceneObject("Part" + i);
            part.Transform.LocalPosition = new Vector3(i, 5f, 0f);
            // ToList matters: the callbacks below keep this list, and a lazy query would create
            // new handlers each time it was enumerated. The variable is local to the loop body, so
            // each part updates its own three.
            var handlers = Enumerable.Range(0, 3).Select(_ => (BaseConfigurationActionHandler)new CountingHandler(new CountingAction())).ToList();
            _handlers.AddRange(handlers);
            var move = part.AddComponent<Talven.Xr.Interaction.Manipulation.XrKit_SimplifiedMoveAxisConstraint>();
            move.Setup();
            // Even parts slide one unit along X from where they stand, odd ones turn about Y,
            // which gives ten of each kind.
            if (i % 2 == 0)
                part.AddComponent<TransformOperationListener>().StartListen(part.Transform.LocalPosition, part.Transform.LocalPosition + Vector3.UnitX,
                    1f, 0.05f, TransformOperation.TransformAxis.X, (p, _) => ProgressActions.Update(handlers, p, false));
            else
                part.AddComponent<XrKit_PointerRotationAxisConstraint>().SetupConstraints(Quaternion.Identity, 90f, 5f, Vector3.UnitY,
                    false, (p, _) => ProgressActions.Update(handlers, p, false));
        }
        // Two frames run before measuring, so the first-frame work of the new components stays out
        // of the results.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void HelperSetupOn100Colliders()
    {
        var helper = _model.AddComponent<ObjectInteractionHelper>();
        helper.Setup(null, _model, null, null, true, false, PressOperation.PressInteractionType.Grab, null, null, null, null, null, false);
        // Removal has to be immediate: no frame runs between calls, so a deferred one would let
        // helpers pile up on the model.
        EngineObject.DestroyImmediate(helper);
    }

    [Benchmark]
    public void FrameWith20AxisOperations() => _host.Step();
}
