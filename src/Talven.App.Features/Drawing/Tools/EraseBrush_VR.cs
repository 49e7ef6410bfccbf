/*
 * Reports each grab, release and frame update to a HeadsetToolHold, while the base class handles
 * the grab itself. When the tool's spawning is delayed, the grab spawns it, and OnToolSpawned then
 * links the eraser to the hold.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.XRCore;
using Talven.Xr.Interaction.Tools;

namespace Talven.Drawing.Tools;

/// <summary>The headset eraser: spawned by its first grab, held in the grabbing hand for the others, flying back when let go.</summary>
public class EraseBrush_VR : EraseBrushBase
{
    public readonly HeadsetToolHold Hold = new();

    private BaseXRDeviceManager? _deviceManager;

    public ToolReturnFlight ReturnFlight => Hold.ReturnFlight;

    protected override void Awake()
    {
        base.Awake();
        _deviceManager = BaseXRDeviceManager.ExistingInstance;
        Hold.Attach(this);
    }

    public override void Grab(Pointer? pointer)
    {
        Hold.Grabbing(pointer);
        base.Grab(pointer);
        if (ToolWrapper is { SpawnDelayed: true } wrapper) wrapper.Spawn();
    }

    public override void OnToolSpawned(SceneObject tool)
    {
        base.OnToolSpawned(tool);
        // A tool that spawns while the brush is not held is left unlinked here.
        if (IsGrabbed) Hold.Link(Eraser);
    }

    public override void Release(Pointer? pointer)
    {
        Hold.Releasing(Eraser, WrapperCollider);
        base.Release(pointer);
    }

    protected override void Update() => Hold.Step(Transform, _deviceManager);
}
