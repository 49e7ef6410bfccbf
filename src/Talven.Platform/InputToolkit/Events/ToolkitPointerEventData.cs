namespace Talven.Platform.InputToolkit;

/// <summary>A pointer down, drag, up or click.</summary>
public sealed class ToolkitPointerEventData : InputEventData
{
    public ToolkitPointerEventData(Pointer pointer, InputAction inputAction, int count = 0)
        : base(pointer.InputSourceParent, pointer.Controller?.ControllerHandedness ?? Handedness.None, inputAction)
    {
        Pointer = pointer;
        Count = count;
    }

    public Pointer Pointer { get; }

    /// <summary>Clicks in a row, for click events.</summary>
    public int Count { get; }
}
