using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Tools;

/// <summary>The headset's laser pointer: held in the grabbing hand (also on the others' copies), flying back when let go.</summary>
public class LaserPointer : LaserPointerBase
{
    public readonly HeadsetToolHold Hold = new();

    public ToolReturnFlight ReturnFlight => Hold.ReturnFlight;

    protected override void Awake()
    {
        base.Awake();
        Hold.Attach(this);
    }

    public override void Grab(Pointer? pointer)
    {
        Hold.Grabbing(pointer);
        base.Grab(pointer);
    }

    public override void OnToolSpawned(SceneObject tool)
    {
        base.OnToolSpawned(tool);
        if (IsGrabbed) Hold.Link(_sync);
    }

    public override void Release(Pointer? pointer)
    {
        Hold.Releasing(_sync, WrapperCollider);
        base.Release(pointer);
    }

    protected override void Update() => Hold.Step(Transform, _deviceManager);

    /// <summary>The rotation mirrored across one axis (0, 1 or 2): forward and up with that component negated.</summary>
    public static Quaternion MirrorRotation(int axis, Quaternion rotation) => ToolMirror.MirrorRotation(axis, rotation);
}
