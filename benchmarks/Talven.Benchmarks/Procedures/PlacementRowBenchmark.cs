/*
 * Drives the placement row's FrameUpdate by hand while the viewer's root moves, without stepping
 * the host. Setup links the player, viewer, manager state and content space first and calls Init
 * on the row last; Init is passed nothing, so keep that order when adding to the set-up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Player;

namespace Talven.Benchmarks.Procedures;

/// <summary>The placement row's work of one frame while the procedure moves (goal: under 2 us, 0 B).</summary>
[MemoryDiagnoser]
public class PlacementRowBenchmark
{
    private EngineTestHost _host = null!;
    private DisplayProcedurePlacementMode _row = null!;
    private Transform _root = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var state = new ProcedureManagerState();
        state.Publish(true);
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        viewer.procedurePlayer = player;
        player.CurrentProcedure = new Procedure();
        state.CurrentIProcedureViewer.Set(viewer);
        _root = viewer.GetViewerRootTransform();
        var spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        spaces.ActiveContentSpace = new SceneObject("Space").AddComponent<ContentSpace>();
        _row = new SceneObject("Placement").AddComponent<DisplayProcedurePlacementMode>();
        _row.Init();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The low six bits of the counter give 0 to 63, so x climbs in steps of 0.004 up to 0.252 and
    /// drops to 0 on the 64th call. The mask keeps that range even after the counter wraps to
    /// negative.
    /// </summary>
    [Benchmark]
    public bool Frame()
    {
        // Back and forth across the tolerance, so the changed flag flips now and then.
        _root.Position = new Vector3((++_frame & 63) * 0.004f, 0f, 0f);
        _row.FrameUpdate();
        return _row.PositionChanged;
    }
}
