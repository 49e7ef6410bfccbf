/*
 * Keeps the latest value of one controller input and whether it changed. A Set overload raises the
 * flag only if the value differs, and the input system then turns flagged mappings into events by
 * axis type. BeginFrame has to run before the frame's values are set, or an old change would be
 * raised again.
 */
using System.Numerics;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// One input of a controller bound to an action, holding its current value. <see cref="Changed"/>
/// holds for the frame in which the value changed.
/// </summary>
public sealed class InteractionMapping
{
    public InteractionMapping(uint id, string description, AxisType axisType, DeviceInputType inputType, InputAction action)
    {
        Id = id;
        Description = description;
        AxisType = axisType;
        InputType = inputType;
        Action = action;
    }

    public uint Id { get; }

    public string Description { get; }

    public AxisType AxisType { get; }

    public DeviceInputType InputType { get; }

    public InputAction Action { get; set; }

    public bool Changed { get; private set; }

    public bool BoolData { get; private set; }

    public float FloatData { get; private set; }

    public Vector2 Vector2Data { get; private set; }

    public Pose PoseData { get; private set; } = Pose.Identity;

    public void BeginFrame() => Changed = false;

    public void Set(bool value)
    {
        // An equal value leaves the flag as it is. Setting true and then false within one frame
        // ends with BoolData false and Changed still true.
        if (value == BoolData) return;
        BoolData = value;
        Changed = true;
    }

    public void Set(float value)
    {
        if (value == FloatData) return;
        FloatData = value;
        Changed = true;
    }

    public void Set(Vector2 value)
    {
        if (value == Vector2Data) return;
        Vector2Data = value;
        Changed = true;
    }

    public void Set(Pose value)
    {
        if (value == PoseData) return;
        PoseData = value;
        Changed = true;
    }

    /// <summary>
    /// Copies the binding but not the readings: the copy starts with default values and Changed
    /// false.
    /// </summary>
    public InteractionMapping Copy() => new(Id, Description, AxisType, InputType, Action);
}
