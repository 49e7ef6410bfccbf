using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Tests.Platform.InputToolkit;

/// <summary>A headless engine with a scripted simulated headset, two hands (or controllers) and the toolkit on.</summary>
internal sealed class XrTestRig : IDisposable
{
    public XrTestRig(SimulatedInputMode mode = SimulatedInputMode.Hands, ToolkitInputProfile? profile = null)
    {
        Host = new EngineTestHost();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1.6f, 0f);
        Sim = XrSimulation.Start(mode, desktopControls: false);
        Toolkit = ToolkitInputSystem.Enable(profile);
        Host.Step(2);
    }

    public EngineTestHost Host { get; }

    public XrSimulation Sim { get; }

    public ToolkitInputSystem Toolkit { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Puts a hand so its pinch point sits at a world point, facing +z.</summary>
    public void PinchAt(bool left, Vector3 point)
    {
        float side = left ? -1f : 1f;
        Sim.SetHandPose(left, point - new Vector3(-0.022f * side, -0.0085f, 0.075f), Quaternion.Identity);
    }

    /// <summary>Puts a pointing hand's index tip at a world point, facing +z.</summary>
    public void IndexTipAt(bool left, Vector3 point)
    {
        float side = left ? -1f : 1f;
        Sim.SetGesture(left, HandGesture.Point);
        Sim.SetHandPose(left, point - new Vector3(-0.02f * side, 0f, 0.12f), Quaternion.Identity);
    }

    /// <summary>Aims a hand's ray from a point at a target.</summary>
    public void AimRay(bool left, Vector3 from, Vector3 at) => Sim.SetHandPose(left, from, Mathx.LookRotation(Vector3.Normalize(at - from), Vector3.UnitY));

    public void Pinch(bool left, bool on) => Sim.SetGesture(left, on ? HandGesture.Pinch : HandGesture.Open);

    public T Pointer<T>(Handedness hand) where T : Pointer =>
        global::Talven.Platform.InputToolkit.Pointer.All.OfType<T>().First(p => p.Controller?.ControllerHandedness == hand);

    public static SceneObject Cube(Vector3 at, float size = 0.1f, bool grabbable = true)
    {
        var o = new SceneObject("Cube");
        o.Transform.Position = at;
        o.Transform.LocalScale = Vector3.One * size;
        o.AddComponent<BoxCollider>();
        if (grabbable) o.AddComponent<NearInteractionGrabbable>();
        return o;
    }

    public void Dispose() => Host.Dispose();
}
