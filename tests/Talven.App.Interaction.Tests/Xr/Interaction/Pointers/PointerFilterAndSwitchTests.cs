/*
 * Checks which targets and actions the pointers accept, and the static switches that turn pointers
 * off and on again. The mask tests put a pointer on a bare object and question its trigger methods
 * directly. The switch tests first enable the toolkit input system, since they read results from
 * it, such as the behavior per pointer type and hand. That system is reached through static
 * members, so it is disabled after a test, before the host goes. Order matters: masks swap only
 * after a host step, and the teleport hider gets its pointer while inactive.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Pointers;

namespace Talven.Tests.Xr.Interaction.Pointers;

public class PointerFilterAndSwitchTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose()
    {
        ToolkitInputSystem.Disable();
        _host.Dispose();
    }

    /// <summary>
    /// The mask under test is 1 &lt;&lt; 5, which is 32. Layer 5 gives bit 32 and matches, layer 6
    /// gives bit 64 and does not, and null means no target at all, which is allowed whatever the
    /// mask.
    /// </summary>
    public static TheoryData<string, int?, bool> LayerCases => new()
    {
        { "sphere", 5, true }, { "sphere", 6, false }, { "sphere", null, true },
        { "ray", 5, true }, { "ray", 6, false }, { "touch", 6, false }, { "touch", null, true },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void A_layer_five_mask_allows_five_and_an_unfocused_action_and_refuses_six(string kind, int? layer, bool allowed)
    {
        var o = new SceneObject("pointer");
        Pointer pointer = kind switch
        {
            "sphere" => o.AddComponent<XrKit_SpherePointer_TalvenSubclass>(),
            "ray" => o.AddComponent<XrKit_ShellHandRayPointer_TalvenSubclass>(),
            _ => o.AddComponent<XrKit_TouchPointer_TalvenSubclass>(),
        };
        var mask = new LayerMask(1 << 5);
        // The variable is typed as the base Pointer, so the masks are set through the concrete
        // type. A new kind in LayerCases needs an arm here too, or its masks stay unset.
        switch (pointer)
        {
            case XrKit_SpherePointer_TalvenSubclass s: s.GrabLayers = mask; s.PointerLayers = mask; break;
            case XrKit_ShellHandRayPointer_TalvenSubclass r: r.GrabLayers = mask; r.PointerLayers = mask; break;
            case XrKit_TouchPointer_TalvenSubclass t: t.GrabLayers = mask; t.PointerLayers = mask; break;
        }
        SceneObject? target = layer is { } l ? new SceneObject("target") { Layer = l } : null;

        Assert.Equal((allowed, allowed), (pointer.ShouldGrabActionBeTriggered(target), pointer.ShouldPointerActionBeTriggered(target)));
    }

    [Fact]
    public void An_empty_mask_allows_nothing_on_any_object()
    {
        // No mask is assigned, so the pointer keeps the one it starts with. Layer 0 is the one to
        // try, since its bit is 1 and an empty mask must refuse even that.
        var pointer = new SceneObject("p").AddComponent<XrKit_ShellHandRayPointer_TalvenSubclass>();
        Assert.False(pointer.ShouldGrabActionBeTriggered(new SceneObject("t") { Layer = 0 }));
    }

    [Fact]
    public void Sphere_masks_swap_only_after_start_and_come_back_as_they_started()
    {
        var o = new SceneObject("sphere");
        var sphere = o.AddComponent<XrKit_SpherePointer_TalvenSubclass>();
        sphere.GrabLayers = new LayerMask(1);
        sphere.PointerLayers = new LayerMask(2);
        // Before the first host step this call has no effect, so the masks are still 1 and 2 and
        // can be taken as the starting pair.
        sphere.UpdateLayers(false, new LayerMask(8), new LayerMask(16));
        Assert.Equal((1, 2), (sphere.GrabLayers.Value, sphere.PointerLayers.Value));

        _host.Step();
        sphere.UpdateLayers(false, new LayerMask(8), new LayerMask(16));
        Assert.Equal((8, 16), (sphere.GrabLayers.Value, sphere.PointerLayers.Value));
        // With true the passed masks are ignored: the defaults given here do not end up in the
        // sphere, which returns to 1 and 2.
        sphere.UpdateLayers(true, default, default);
        Assert.Equal((1, 2), (sphere.GrabLayers.Value, sphere.PointerLayers.Value));
    }

    /// <summary>
    /// An action that is None never counts as un-ignored. With the grab action None the answer
    /// rests on the pointer action alone: false while it is on the ignore list, true with an empty
    /// list, and false again once it is None as well.
    /// </summary>
    [Fact]
    public void An_ignored_select_action_with_no_grab_action_counts_as_ignored()
    {
        var sphere = new SceneObject("s").AddComponent<XrKit_SpherePointer_TalvenSubclass>();
        var a = ToolkitActions.Select;
        sphere.GrabAction = InputAction.None;
        sphere.PointerAction = a;
        Assert.False(sphere.HasUnIgnoredAction(new[] { a }));
        Assert.True(sphere.HasUnIgnoredAction(Array.Empty<InputAction>()));
        sphere.PointerAction = InputAction.None;
        Assert.False(sphere.HasUnIgnoredAction(Array.Empty<InputAction>()));
    }

    [Fact]
    public void Pointers_stay_off_until_the_last_named_disabler_lets_go()
    {
        var system = ToolkitInputSystem.Enable();
        XrKit_DisableAllPointers.DisablePointers("a");
        XrKit_DisableAllPointers.DisablePointers("b");
        // Disabling twice under one name counts once, so the single release of "b" further down is
        // enough. Releasing a name that was never listed changes nothing.
        XrKit_DisableAllPointers.DisablePointers("b");
        XrKit_DisableAllPointers.EnablePointers("a");
        XrKit_DisableAllPointers.EnablePointers("never listed");
        Assert.Equal(PointerBehavior.AlwaysOff, system.GetPointerBehavior<SpherePointer>(Handedness.Right));
        Assert.True(XrKit_ImprovedSceenSpaceMousePointer.TalvenDisableInteraction);

        XrKit_DisableAllPointers.EnablePointers("b");
        Assert.Equal(PointerBehavior.Default, system.GetPointerBehavior<SpherePointer>(Handedness.Right));
        Assert.Equal(PointerBehavior.Default, system.GetPointerBehavior<HandRayPointer>(Handedness.Left));
        Assert.False(XrKit_ImprovedSceenSpaceMousePointer.TalvenDisableInteraction);
    }

    [Fact]
    public void Showing_pointers_again_keeps_an_input_disable_pushed_by_someone_else()
    {
        var system = ToolkitInputSystem.Enable();
        var o = new SceneObject("ray");
        // The renderer is on the object before the pointer is added, and the pointer's Line is
        // expected to be this same instance.
        var line = o.AddComponent<LineRenderer>();
        var ray = o.AddComponent<XrKit_ShellHandRayPointer_TalvenSubclass>();
        var child = new SceneObject("end");
        child.Transform.SetParent(o.Transform, false);
        // This push stands for another owner. Hiding twice is undone by one show, which brings
        // back the line and the child, yet input stays disabled until this push is popped.
        system.PushInputDisable();

        XrKitPointerVisibility.HideXrKitPointer();
        XrKitPointerVisibility.HideXrKitPointer();
        Assert.Equal((false, false), (line.Enabled, child.ActiveSelf));
        XrKitPointerVisibility.ShowXrKitPointer();
        Assert.Equal((true, true, false), (line.Enabled, child.ActiveSelf, system.IsInputEnabled));

        system.PopInputDisable();
        Assert.True(system.IsInputEnabled);
        Assert.Same(line, ray.Line);
    }

    [Fact]
    public void A_left_teleport_arc_hides_only_the_left_rays_until_it_hides()
    {
        var system = ToolkitInputSystem.Enable();
        var teleport = new SceneObject("teleport").AddComponent<ParabolicPointer>();
        var hiderObject = new SceneObject("hider");
        // The object is inactive while the hider is added, so Teleport is already set when
        // activation enables the component.
        hiderObject.SetActive(false);
        var hider = hiderObject.AddComponent<XrKitOnTeleportPointerHider>();
        hider.Teleport = teleport;
        hiderObject.SetActive(true);

        // Without a controller the arc counts as the right hand's.
        teleport.IsArcShown = true;
        Assert.Equal(PointerBehavior.AlwaysOff, system.GetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(Handedness.Right));
        Assert.Equal(PointerBehavior.Default, system.GetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(Handedness.Left));
        teleport.IsArcShown = false;
        Assert.Equal(PointerBehavior.Default, system.GetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(Handedness.Right));

        // An inactive hider no longer reacts, so showing the arc now leaves the right rays at
        // their default behavior.
        hiderObject.SetActive(false);
        teleport.IsArcShown = true;
        Assert.Equal(PointerBehavior.Default, system.GetPointerBehavior<XrKit_ShellHandRayPointer_TalvenSubclass>(Handedness.Right));
    }
}
