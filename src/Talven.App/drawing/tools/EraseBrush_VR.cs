/*
 * Ties the eraser to the hand that grabs it and steps its flight back after release. Grab records
 * the hand and triggers a delayed spawn; OnToolSpawned then links the eraser to that hand if it is
 * still grabbed. Release unlinks it and begins the flight, which Update advances until a new grab
 * or a despawn ends it early.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.XRCore;
using Talven.Xr.Interaction.Tools;

namespace Talven.Drawing.Tools;

/// <summary>The headset eraser: spawned by its first grab, held in the grabbing hand for the others, flying back when let go.</summary>
public class EraseBrush_VR : EraseBrushBase
{
    public readonly ToolReturnFlight ReturnFlight = new();

    private BaseXRDeviceManager? _deviceManager;
    private bool _remotePlayerToolIsLeftHand;
    private SolverHandler? _solverHandler;

    protected override void Awake()
    {
        base.Awake();
        _deviceManager = BaseXRDeviceManager.ExistingInstance;
        _solverHandler = GetComponent<SolverHandler>();
        OnToolHasDespawned += ReturnFlight.End;
    }

    public override void Grab(Pointer? pointer)
    {
        // Stored before the spawn below, because OnToolSpawned reads it and has no pointer of its
        // own.
        _remotePlayerToolIsLeftHand = ToolHandLink.IsLeft(pointer);
        ReturnFlight.End();
        base.Grab(pointer);
        if (ToolWrapper is { SpawnDelayed: true } wrapper) wrapper.Spawn();
    }

    public override void OnToolSpawned(SceneObject tool)
    {
        base.OnToolSpawned(tool);
        if (IsGrabbed) ToolHandLink.Link(Eraser, _solverHandler, _remotePlayerToolIsLeftHand);
    }

    public override void Release(Pointer? pointer)
    {
        ToolHandLink.Unlink(Eraser);
        ReturnFlight.Begin(WrapperCollider);
        base.Release(pointer);
    }

    protected override void Update() => ReturnFlight.Step(Transform, _deviceManager, Time.DeltaTime);
}
