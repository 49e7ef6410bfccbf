/*
 * Carries a pointer's focus change to the focus handlers, with the pointer's source as the event
 * source and no input action. The pointer must not be null, but either object may be, as when
 * focus comes from or goes to nothing.
 */
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>A pointer's focus moving from one object to another.</summary>
public sealed class FocusEventData : BaseInputEventData
{
    public FocusEventData(Pointer pointer, SceneObject? oldFocusedObject, SceneObject? newFocusedObject)
        : base(pointer.InputSourceParent, InputAction.None)
    {
        Pointer = pointer;
        OldFocusedObject = oldFocusedObject;
        NewFocusedObject = newFocusedObject;
    }

    public Pointer Pointer { get; }

    public SceneObject? OldFocusedObject { get; }

    public SceneObject? NewFocusedObject { get; }
}
