using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// Finds the target its solvers follow (the head, a hand's or controller's pointer pose, a hand joint,
/// or a transform given in code) and runs the solvers on its object after the late updates.
/// </summary>
public class SolverHandler : Component
{
    private static readonly List<SolverHandler> Instances = new();
    private readonly List<Solver> _solvers = new();

    static SolverHandler() => StaticResets.Register("Platform.InputToolkit.SolverHandlers", Instances.Clear);

    public TrackedObjectType TrackedTargetType { get; set; } = TrackedObjectType.Head;

    public Handedness TrackedHandedness { get; set; } = Handedness.Right;

    public TrackedHandJoint TrackedHandJoint { get; set; } = TrackedHandJoint.Palm;

    /// <summary>The transform followed when the target type is the custom override.</summary>
    public Transform? TransformOverride { get; set; }

    public Vector3 AdditionalOffset { get; set; }

    public Vector3 AdditionalRotation { get; set; }

    /// <summary>While off, the solvers keep the object where it is.</summary>
    public bool UpdateSolvers { get; set; } = true;

    /// <summary>The tracked pose this frame (offsets applied); null when the target is not found.</summary>
    public Pose? TargetPose { get; private set; }

    public IReadOnlyList<Solver> Solvers => _solvers;

    protected override void OnEnable() => Instances.Add(this);

    protected override void OnDisable() => Instances.Remove(this);

    internal void Register(Solver s)
    {
        if (!_solvers.Contains(s)) _solvers.Add(s);
    }

    internal void Unregister(Solver s) => _solvers.Remove(s);

    internal static void UpdateAll()
    {
        for (int i = 0; i < Instances.Count; i++)
        {
            var h = Instances[i];
            try { h.Solve(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void Solve()
    {
        TargetPose = FindTarget();
        if (!UpdateSolvers || TargetPose is not { } target) return;
        for (int i = 0; i < _solvers.Count; i++)
        {
            var s = _solvers[i];
            if (!s.IsActiveAndEnabled) continue;
            s.SolverUpdate(target);
            s.ApplyGoal();
        }
    }

    private Pose? FindTarget()
    {
        Pose? raw = TrackedTargetType switch
        {
            TrackedObjectType.Head => Camera.Main is { } cam ? new Pose(cam.Transform.Position, cam.Transform.Rotation) : null,
            TrackedObjectType.CustomOverride => TransformOverride is { IsDestroyed: false } t ? new Pose(t.Position, t.Rotation) : null,
            TrackedObjectType.ControllerRay => ControllerPose(joint: false),
            TrackedObjectType.HandJoint => ControllerPose(joint: true),
            _ => null,
        };
        if (raw is not { } pose) return null;
        var rot = pose.Rotation * Mathx.FromEuler(AdditionalRotation.X, AdditionalRotation.Y, AdditionalRotation.Z);
        return new Pose(pose.Position + Vector3.Transform(AdditionalOffset, pose.Rotation), rot);
    }

    private Pose? ControllerPose(bool joint)
    {
        if (ToolkitInputSystem.Instance is not { } system) return null;
        for (int ci = 0; ci < system.DetectedControllers.Count; ci++)
        {
            var c = system.DetectedControllers[ci];
            if (c is not BaseController b || (b.ControllerHandedness & TrackedHandedness) == 0 || b.TrackingState != TrackingState.Tracked) continue;
            if (!joint) return b.PointerPose;
            if (b is HandController hand && hand.TryGetJoint(TrackedHandJoint, out var jp)) return jp;
            return b.GripPose;
        }
        return null;
    }
}
