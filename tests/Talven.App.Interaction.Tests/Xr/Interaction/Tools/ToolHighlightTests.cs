/*
 * Checks for the pen, eraser and laser wrappers that the placeholder graphic changes its material
 * while a hand that could grab the tool points at it. Focus events are handed to the wrapper's
 * grab handler directly, and the highlight is read by comparing the renderer's shared material
 * with the one it had at the start.
 */
using Talven.Assets;
using Talven.Drawing.Tools;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Tools;

namespace Talven.Tests.Xr.Tools;

public sealed class ToolHighlightTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ToolkitInputSystem _system = ToolkitInputSystem.Enable();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Wrappers => new() { "pen", "eraser", "laser" };

    /// <summary>
    /// Any name other than the first two builds the laser, so a new entry in Wrappers needs its own
    /// arm here or it would test the laser again.
    /// </summary>
    private static SceneObject Wrapper(string tool) => tool switch
    {
        "pen" => ToolAssets.BuildPenWrapper(),
        "eraser" => ToolAssets.BuildEraserWrapper(),
        _ => ToolAssets.BuildLaserWrapper(),
    };

    private static void Focus(SceneObject wrapper, Pointer pointer, bool enter)
    {
        IToolkitFocusHandler handler = wrapper.GetComponent<XrKit_ToolGrabHandler>()!;
        if (enter) handler.OnFocusEnter(new FocusEventData(pointer, null, wrapper));
        else handler.OnFocusExit(new FocusEventData(pointer, wrapper, null));
    }

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void A_tool_lights_up_while_a_hand_points_at_it_until_the_last_hand_leaves_or_grabs(string tool)
    {
        var wrapper = EngineObject.Instantiate(Wrapper(tool));
        wrapper.SetActive(true);
        var placeholder = wrapper.GetComponent<ToolWrapperBase>()!._placeholderGraphic!.GetComponent<MeshRenderer>()!;
        // Taken before any focus event, as the reference for the unlit state.
        var normal = placeholder.SharedMaterial;
        var left = TestHands.Pointer<SpherePointer>(Handedness.Left);
        var right = TestHands.Pointer<SpherePointer>(Handedness.Right);

        // A far ray the tool does not take leaves it as it is.
        Focus(wrapper, TestHands.Pointer<LinePointer>(Handedness.Right), enter: true);
        Assert.Same(normal, placeholder.SharedMaterial);

        Focus(wrapper, left, enter: true);
        Assert.NotSame(normal, placeholder.SharedMaterial);
        // The right hand enters before the left one leaves, so the light must survive the first
        // exit and go out only with the second.
        Focus(wrapper, right, enter: true);
        Focus(wrapper, left, enter: false);
        Assert.NotSame(normal, placeholder.SharedMaterial);
        Focus(wrapper, right, enter: false);
        Assert.Same(normal, placeholder.SharedMaterial);

        Focus(wrapper, right, enter: true);
        // No focus exit is sent here: the grab alone has to end the highlight while the hand still
        // points at the tool.
        wrapper.GetComponent<XrKit_ToolGrabHandler>()!.OnPointerDown(TestHands.Event(right));
        Assert.Same(normal, placeholder.SharedMaterial);
    }
}
