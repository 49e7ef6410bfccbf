/*
 * Checks which canvas WorldSurface returns for nested canvases in world space. A nested canvas
 * gets its own surface when it has both OverrideSorting and OwnWorldSurface; otherwise it shares
 * that of the canvas around it, up to the root.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>Which world picture a canvas layer is drawn into.</summary>
public class WorldSurfaceTests : UITestBase
{
    [Fact]
    public void Only_a_nested_layer_that_asks_for_it_gets_a_surface_of_its_own_and_keeps_it_when_copied()
    {
        var world = UIFactory.CreateWorldCanvas("World", new Vector2(100, 100), 1f);
        var popup = UIObject.Create<Canvas>("Popup", world.Transform);
        popup.OverrideSorting = true;
        var lifted = UIObject.Create<Canvas>("Lifted", world.Transform);
        lifted.OverrideSorting = true;
        lifted.OwnWorldSurface = true;
        // Sorts on its own but asks for no surface, so it is drawn into the nearest one above it,
        // which is Lifted and not the root.
        var inside = UIObject.Create<Canvas>("Inside", lifted.Transform);
        inside.OverrideSorting = true;
        // Asking for a surface without overriding the sorting has no effect.
        var flagOnly = UIObject.Create<Canvas>("Flag only", world.Transform);
        flagOnly.OwnWorldSurface = true;

        Assert.Same(world, world.WorldSurface);
        Assert.Same(world, popup.WorldSurface);
        Assert.Same(lifted, lifted.WorldSurface);
        Assert.Same(lifted, inside.WorldSurface);
        Assert.Same(world, flagOnly.WorldSurface);

        var copy = EngineObject.Instantiate(lifted.SceneObject, world.Transform, false).GetComponent<Canvas>()!;
        // The copy must resolve to itself: both settings are carried over, and the result does not
        // point back at the canvas it was copied from.
        Assert.Same(copy, copy.WorldSurface);
    }
}
