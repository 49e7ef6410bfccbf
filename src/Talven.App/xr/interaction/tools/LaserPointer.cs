using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Tools;

/// <summary>The headset's laser pointer: held in the grabbing hand (also on the others' copies), flying back when let go.</summary>
public class LaserPointer : LaserPointerBase
{
    public readonly ToolReturnFlight ReturnFlight = new();

    private bool _remotePlayerToolIsLeftHand;
    private SolverHandler? _solverHandler;

    protected override void Awake()
    {
        base.Awake();
        _solverHandler = GetComponent<SolverHandler>();
        OnToolHasDespawned += ReturnFlight.End;
    }

    public override void Grab(Pointer? pointer)
    {
        _remotePlayerToolIsLeftHand = ToolHandLink.IsLeft(pointer);
        ReturnFlight.End();
        base.Grab(pointer);
    }

    public override void OnToolSpawned(SceneObject tool)
    {
        base.OnToolSpawned(tool);
        if (IsGrabbed) ToolHandLink.Link(_sync, _solverHandler, _remotePlayerToolIsLeftHand);
    }

    public override void Release(Pointer? pointer)
    {
        ToolHandLink.Unlink(_sync);
        ReturnFlight.Begin(WrapperCollider);
        base.Release(pointer);
    }

    protected override void Update() => ReturnFlight.Step(Transform, _deviceManager, Time.DeltaTime);

    /// <summary>The rotation mirrored across one axis (0, 1 or 2): forward and up with that component negated.</summary>
    public static Quaternion MirrorRotation(int axis, Quaternion rotation) => ToolMirror.MirrorRotation(axis, rotation);
}
