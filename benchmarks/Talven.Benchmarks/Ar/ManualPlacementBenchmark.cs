/*
 * Times DoPlacement on a manual alignment controller whose right-hand grip is already held. Setup
 * builds a VR scene, connects a tracked device with the grip pressed, starts placement and steps
 * the host until the grab is under way. The benchmark method then only moves the hand and calls
 * DoPlacement, with no host step between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Ar.Manual;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.XR;
using Talven.XRCore;

namespace Talven.Benchmarks.Ar;

/// <summary>One late frame of manual placement with the elastic smoothing, the grip held (goal: under 20 µs, 0 B).</summary>
[MemoryDiagnoser]
public class ManualPlacementBenchmark
{
    private EngineTestHost? _host;
    private ManualAlignmentControllerVR? _manual;
    private XRDeviceState? _hand;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.AR, false).Publish(true);
        new AnchorAlignmentState().Publish(true);
        ContentSpaceManager.Instance.CurrentContentSpace = new SceneObject("Space").AddComponent<ContentSpace>();
        _hand = new XRDeviceState("Right", InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.Right, XRNode.RightHand);
        _hand.SetTracked(true);
        _hand.Set(CommonUsages.GripButton, true);
        InputDevices.Connect(_hand);
        new SceneObject("Rig").AddComponent<XrKitDeviceManager>().RightControllerTransform = new SceneObject("Right Controller").Transform;
        _manual = new SceneObject("Manual").AddComponent<ManualAlignmentControllerVR>();
        _host.Step();
        _manual.StartManualPlacement();
        _host.Step(3);
        // Without this check, a grab that never began would leave the benchmark timing a placement
        // that has nothing to follow.
        if (!_manual.IsActivelyAligning()) throw new InvalidOperationException("The grab did not start.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void ManualPlacementFrame()
    {
        // The hand sweeps through 100 poses and jumps back: step 25 gives x = 0.25 and a y angle
        // of 7.5, step 100 starts again at 0.
        float a = (_step++ % 100) * 0.01f;
        _hand!.SetPose(new Vector3(a, 1f, 0.5f), Mathx.FromEuler(0f, a * 30f, 0f));
        _manual!.DoPlacement();
    }
}
