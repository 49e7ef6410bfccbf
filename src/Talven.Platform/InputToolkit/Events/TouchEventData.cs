using System.Numerics;

namespace Talven.Platform.InputToolkit;

/// <summary>A poke touching a near-touchable surface: where the fingertip is and which pointer pokes.</summary>
public sealed class TouchEventData : InputEventData
{
    public TouchEventData(Pointer pointer, Vector3 inputData)
        : base(pointer.InputSourceParent, pointer.Controller?.ControllerHandedness ?? Handedness.None, InputAction.None)
    {
        Pointer = pointer;
        InputData = inputData;
    }

    public Pointer Pointer { get; }

    public IController? Controller => Pointer.Controller;

    /// <summary>The fingertip's world position.</summary>
    public Vector3 InputData { get; }
}
