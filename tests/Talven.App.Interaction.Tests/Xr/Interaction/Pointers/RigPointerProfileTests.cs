/*
 * Starts simulated hand tracking with the rig's pointer profile and checks which pointers the
 * toolkit creates from it. The camera comes first, then the simulation, then the input system. The
 * pointers appear only as the host runs, so the test waits for both sphere pointers before it
 * looks in Pointer.All.
 */
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Pointers;

namespace Talven.Tests.Xr.Interaction.Pointers;

public class RigPointerProfileTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose()
    {
        ToolkitInputSystem.Disable();
        XrSimulation.Current?.Stop();
        _host.Dispose();
    }

    [Fact]
    public void Tracked_hands_get_the_programs_pointers_that_act_on_every_layer_and_a_fingertip_ring()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        XrSimulation.Start(SimulatedInputMode.Hands, desktopControls: false);
        ToolkitInputSystem.Enable(RigAssets.PointerProfile());
        _host.RunUntil(() => Pointer.All.OfType<XrKit_SpherePointer_TalvenSubclass>().Count() == 2, what: "two hands' sphere pointers");

        var sphere = Pointer.All.OfType<XrKit_SpherePointer_TalvenSubclass>().First();
        // The profile must leave the masks open to a layer nothing here configures, so 9 shows
        // that the sphere does not filter by layer.
        var target = new SceneObject("on layer 9") { Layer = 9 };
        Assert.True(sphere.ShouldGrabActionBeTriggered(target));
        Assert.Equal(2, Pointer.All.OfType<XrKit_ShellHandRayPointer_TalvenSubclass>().Count());
        var poke = Pointer.All.OfType<TalvenPokePointer>().First();
        var ring = Assert.IsType<TalvenFingerCursor>(poke.BaseCursor);
        // The link is checked in both directions: the poke pointer holds the ring as its cursor,
        // and the ring points back at that same pointer.
        Assert.Same(poke, ring.Pointer);
        Assert.NotNull(ring.IndexFingerRingRenderer);
    }
}
