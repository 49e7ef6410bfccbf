using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Tests.Xr;

/// <summary>Toolkit pointers on hands of a chosen side, for tests that press, release and focus by hand.</summary>
public static class TestHands
{
    public sealed class Hand(Handedness handedness) : BaseController(handedness, default)
    {
        protected override void UpdateController() { }
    }

    /// <summary>A pointer of kind T on a hand of that side (none: a pointer without a controller).</summary>
    public static T Pointer<T>(Handedness? side, string? name = null) where T : Pointer, new()
    {
        var so = new SceneObject(name ?? typeof(T).Name + " " + side);
        var pointer = so.AddComponent<T>();
        if (side is { } hand) pointer.Controller = new Hand(hand);
        return pointer;
    }

    public static ToolkitPointerEventData Event(Pointer pointer, InputAction? action = null) => new(pointer, action ?? ToolkitActions.Select);
}
