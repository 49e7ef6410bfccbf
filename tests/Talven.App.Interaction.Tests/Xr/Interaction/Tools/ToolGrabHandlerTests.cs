/*
 * Checks which pointer may take a tool and which may let it go, using XrKit_ToolGrabHandler on a
 * plain tool without a room. Most events go straight to the handler's OnPointerDown and
 * OnPointerUp, and the tests then compare the tool's grab state, in places with the solver that
 * makes it follow the hand. One release goes through the ToolkitInputSystem instead, to show that
 * the handler also hears an up that focus does not deliver.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Tools;

namespace Talven.Tests.Xr.Tools;

public sealed class ToolGrabHandlerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ToolkitInputSystem _system = ToolkitInputSystem.Enable();

    public void Dispose() => _host.Dispose();

    private static (XrKit_ToolGrabHandler Handler, PlainTool Tool, SolverHandler Solver) Tool(Handedness allowed, bool far = false)
    {
        var so = new SceneObject("Tool");
        // Kept inactive until the handler's fields are set, so that activation finds the final
        // handedness and far setting.
        so.SetActive(false);
        so.AddComponent<BoxCollider>();
        var solver = so.AddComponent<SolverHandler>();
        var tool = so.AddComponent<PlainTool>();
        var handler = so.AddComponent<XrKit_ToolGrabHandler>();
        handler.handedness = allowed;
        handler._allowFarManipulation = far;
        so.SetActive(true);
        return (handler, tool, solver);
    }

    /// <summary>
    /// A single hand admits only itself, Both and Any admit either hand, and None refuses even a
    /// near pointer.
    /// </summary>
    [Theory]
    [InlineData(Handedness.Left, Handedness.Left, true)]
    [InlineData(Handedness.Left, Handedness.Right, false)]
    [InlineData(Handedness.Right, Handedness.Right, true)]
    [InlineData(Handedness.Both, Handedness.Left, true)]
    [InlineData(Handedness.Both, Handedness.Right, true)]
    [InlineData(Handedness.Any, Handedness.Left, true)]
    [InlineData(Handedness.Any, Handedness.Right, true)]
    [InlineData(Handedness.None, Handedness.Left, false)]
    public void The_configured_hand_decides_who_may_grab(Handedness allowed, Handedness hand, bool grabbed)
    {
        var (handler, tool, solver) = Tool(allowed);
        var pointer = TestHands.Pointer<SpherePointer>(hand);
        handler.OnPointerDown(TestHands.Event(pointer));

        Assert.Equal(grabbed, tool.IsGrabbed);
        Assert.Equal(grabbed, solver.UpdateSolvers);
        // An accepted grab makes the solver follow the pointer's transform; a refused one must
        // leave no override behind.
        Assert.Equal(grabbed ? pointer.Transform : null, solver.TransformOverride);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_far_pointer_grabs_only_with_far_manipulation(bool far, bool grabbed)
    {
        // Both hands are allowed, so the far setting alone decides whether the line pointer may
        // grab.
        var (handler, tool, _) = Tool(Handedness.Both, far);
        handler.OnPointerDown(TestHands.Event(TestHands.Pointer<LinePointer>(Handedness.Right)));
        Assert.Equal(grabbed, tool.IsGrabbed);
    }

    [Fact]
    public void Only_the_holding_pointers_own_press_ends_the_grab_even_where_focus_does_not_bring_it()
    {
        var (handler, tool, solver) = Tool(Handedness.Both);
        var right = TestHands.Pointer<SpherePointer>(Handedness.Right);
        var left = TestHands.Pointer<SpherePointer>(Handedness.Left);
        handler.OnPointerDown(TestHands.Event(right));
        // A second hand pressing on a held tool does not take it over: the first pointer stays the
        // active one.
        handler.OnPointerDown(TestHands.Event(left));
        Assert.Same(right, handler.ActivePointer);

        // The other hand's press, used by another handler, leaves the tool in the holding hand.
        var used = TestHands.Event(left);
        used.Use();
        handler.OnPointerUp(used);
        Assert.True(tool.IsGrabbed);

        // The holding hand lets go over nothing: the global listener brings the up.
        _system.RaisePointerDown(right, ToolkitActions.Select);
        _system.RaisePointerUp(right, ToolkitActions.Select);
        Assert.False(tool.IsGrabbed);
        Assert.Null(handler.ActivePointer);
        Assert.False(solver.UpdateSolvers);
    }

    [Fact]
    public void An_ignored_action_neither_grabs_nor_releases()
    {
        var (handler, tool, _) = Tool(Handedness.Both);
        handler._ignoreInputActions.Add(ToolkitActions.GripPress);
        var hand = TestHands.Pointer<SpherePointer>(Handedness.Right);
        handler.OnPointerDown(TestHands.Event(hand, ToolkitActions.GripPress));
        Assert.False(tool.IsGrabbed);

        handler.OnPointerDown(TestHands.Event(hand));
        // The up comes from the holding pointer itself, so it is the ignored action, not a foreign
        // hand, that keeps the tool held.
        handler.OnPointerUp(TestHands.Event(hand, ToolkitActions.GripPress));
        Assert.True(tool.IsGrabbed);
    }
}
