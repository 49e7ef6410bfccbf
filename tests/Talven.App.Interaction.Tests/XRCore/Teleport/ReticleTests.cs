/*
 * Places a Reticle through SetModeAndPosition and checks the pose, width, visibility and colour of
 * its graphic child. The Reticle() helper builds a pointer at the origin with the reticle below
 * it, so a landing point's distance from the pointer is simply its length. Only the Off and Normal
 * modes have settings, and several tests depend on the others having none. Scale, visibility and
 * colour are read straight after the call, while the orientation test steps the host first.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.XRCore.Teleport;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr;

public class ReticleTests : EngineTestBase
{
    private static Reticle Reticle(bool scaleByDistance = false, bool faceCamera = false)
    {
        var pointer = new SceneObject("Pointer");
        var root = new SceneObject("Reticle");
        // The root stays inactive until the graphic, the scaling flag and the mode settings are
        // assigned, so the component never becomes active half configured.
        root.SetActive(false);
        root.Transform.SetParent(pointer.Transform, false);
        var graphic = Primitives.Create(PrimitiveType.Quad);
        graphic.Transform.SetParent(root.Transform, false);
        var reticle = root.AddComponent<Reticle>();
        reticle.GraphicChild = graphic.Transform;
        reticle.ScaleBasedOnDistance = scaleByDistance;
        reticle.ModeSettings = new[]
        {
            new PointerGraphic.ModeSetting { mode = PointerGraphic.Mode.Off, on = false },
            new PointerGraphic.ModeSetting { mode = PointerGraphic.Mode.Normal, on = true, width = 0.5f, color = new Color(0.2f, 0.8f, 1f), forceFaceCamera = faceCamera },
        };
        root.SetActive(true);
        return reticle;
    }

    /// <summary>
    /// Tilts the up vector towards -z, back to the pointer: 0 degrees gives (0, 1, 0), a level
    /// floor, and 90 degrees gives about (0, 0, -1), a wall facing the pointer.
    /// </summary>
    private static Vector3 SlopeNormal(float degrees) => Vector3.Normalize(new Vector3(0f, MathF.Cos(degrees * MathF.PI / 180f), -MathF.Sin(degrees * MathF.PI / 180f)));

    [Theory]
    [InlineData(0f, true)]
    [InlineData(40f, true)]  // normal.y 0.77: a floor
    [InlineData(50f, false)] // normal.y 0.64: a wall
    [InlineData(90f, false)]
    public void The_reticle_lies_flat_on_floors_and_stands_against_walls(float slope, bool flat)
    {
        var reticle = Reticle();
        var normal = SlopeNormal(slope);
        var at = new Vector3(0f, -1f, 3f);

        reticle.SetModeAndPosition(PointerGraphic.Mode.Normal, at, normal);
        Host.Step();

        var graphic = reticle.GraphicChild!;
        Near(at, graphic.Position);
        // On a floor the graphic looks straight down even when the slope is 40 degrees, so it does
        // not tilt with the surface; only on a wall does it follow the normal.
        if (flat) Near(-Vector3.UnitY, graphic.Forward, 1e-3f);
        else
        {
            Near(-normal, graphic.Forward, 1e-3f);
            Assert.True(graphic.Up.Y > 0f, "upright against the wall");
        }
    }

    /// <summary>
    /// The fraction is the distance divided by 20 and held between 0.1 and 1: 4 gives 0.2, 40 would
    /// give 2 and is cut to 1, and 1 would give 0.05 and is raised to 0.1. The mode width of 0.5 is
    /// multiplied by it.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.2f)]
    [InlineData(40f, 1f)]
    [InlineData(1f, 0.1f)]
    public void With_distance_scaling_the_width_grows_with_the_landing_distance(float distance, float fraction)
    {
        var reticle = Reticle(scaleByDistance: true);

        reticle.SetModeAndPosition(PointerGraphic.Mode.Normal, new Vector3(0f, 0f, distance), Vector3.UnitY);

        Assert.Equal(0.5f * fraction, reticle.GraphicChild!.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_max_distance_influence_of_zero_or_less_is_reset_to_20(float value)
    {
        var reticle = Reticle(scaleByDistance: true);
        reticle.MaxDistanceScaleInfluence = value;
        Assert.Equal(20f, reticle.MaxDistanceScaleInfluence);
        reticle.SetModeAndPosition(PointerGraphic.Mode.Normal, new Vector3(0f, 0f, 4f), Vector3.UnitY);
        // The influence acts as a divisor, so a zero that got through would make the scale
        // infinite.
        Assert.True(float.IsFinite(reticle.GraphicChild!.LocalScale.X));
    }

    [Fact]
    public void Off_hides_the_graphic_and_a_mode_without_a_setting_keeps_the_look()
    {
        var reticle = Reticle();
        reticle.SetModeAndPosition(PointerGraphic.Mode.Normal, new Vector3(0f, 0f, 2f), Vector3.UnitY);
        var scale = reticle.GraphicChild!.LocalScale;

        // Focused has no entry in ModeSettings, so the graphic keeps its Normal scale and stays
        // active instead of being hidden.
        reticle.SetModeAndPosition(PointerGraphic.Mode.Focused, new Vector3(0f, 0f, 9f), Vector3.UnitY);
        Assert.Equal(scale, reticle.GraphicChild.LocalScale);
        Assert.True(reticle.GraphicChild.SceneObject.ActiveSelf);

        reticle.SetModeAndPosition(PointerGraphic.Mode.Off, Vector3.Zero, Vector3.UnitY);
        Assert.False(reticle.GraphicChild.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_tint_multiplies_the_mode_colour_at_the_next_view_update()
    {
        var reticle = Reticle();
        var material = reticle.GraphicChild!.SceneObject.GetComponent<MeshRenderer>()!.Material!;
        reticle.SetTintColor(new Color(0.5f, 0.5f, 0.5f, 1f));
        reticle.SetModeColor(PointerGraphic.Mode.Normal, new Color(1f, 0f, 0f));

        reticle.SetModeAndPosition(PointerGraphic.Mode.Normal, new Vector3(0f, 0f, 2f), Vector3.UnitY);

        // Tint and mode colour multiply per channel: 1 × 0.5 gives 0.5 red, green and blue stay 0,
        // and alpha stays 1. The stored mode colour must remain untinted, or repeated updates
        // would darken it further.
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), material.Color);
        Assert.Equal(new Color(1f, 0f, 0f), reticle.GetModeColor(PointerGraphic.Mode.Normal));
        // A mode without a setting answers white, which is neutral under multiplication.
        Assert.Equal(Color.White, reticle.GetModeColor(PointerGraphic.Mode.Disabled));
    }
}
