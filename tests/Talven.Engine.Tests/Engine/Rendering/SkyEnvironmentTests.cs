/*
 * Checks the sky that `SkyEnvironment.Build` makes from a function of direction, from a skybox
 * material, or from a flat colour when the material is null. Each test builds its own environment
 * and reads it back with `Sample(direction, level)`: level 0 is the sharpest, `SpecularLevels - 1`
 * the roughest, and `DiffuseLevel` holds the diffuse light. Sampled colours are linear, so gamma
 * colours are converted before they are compared.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

/// <summary>The prefiltered sky: sharp for smooth surfaces, blurred for rough ones, cosine-weighted for diffuse light.</summary>
public class SkyEnvironmentTests : EngineTestBase
{
    [Fact]
    public void A_uniform_sky_stays_uniform_at_every_level()
    {
        var env = SkyEnvironment.Build(_ => new Vector3(0.2f, 0.4f, 0.6f));
        foreach (var dir in new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, Vector3.Normalize(new Vector3(1, 1, -1)) })
            for (int level = 0; level < SkyEnvironment.Levels; level++)
                MathAssert.Near(new Vector3(0.2f, 0.4f, 0.6f), env.Sample(dir, level), 1e-3f);
    }

    [Fact]
    public void A_small_bright_spot_is_sharp_when_smooth_and_spread_when_rough()
    {
        var spot = Vector3.Normalize(new Vector3(1, 0.3f, 0.2f));
        // The spot is a cap of 12 degrees around its centre: a direction is inside when its dot
        // product with the centre exceeds cos 12°, about 0.978. The aside direction has a dot
        // product of about 0.77, well outside.
        var env = SkyEnvironment.Build(d => Vector3.Dot(d, spot) > MathF.Cos(12f * Mathx.Deg2Rad) ? Vector3.One : Vector3.Zero);
        var aside = Vector3.Normalize(new Vector3(0.6f, 0.3f, 0.8f)); // about 40 degrees away
        Assert.True(env.Sample(spot, 0).X > 0.9f, $"sharp peak {env.Sample(spot, 0).X}");
        Assert.True(env.Sample(aside, 0).X < 0.001f, $"sharp aside {env.Sample(aside, 0).X}");
        float peakRough = env.Sample(spot, SkyEnvironment.SpecularLevels - 1).X;
        Assert.True(peakRough < 0.3f, $"the roughest level keeps the spot at {peakRough}");
        // Blur moves light rather than only removing it, so the direction that was black at level
        // 0 must now receive some.
        Assert.True(env.Sample(aside, SkyEnvironment.SpecularLevels - 1).X > 0.005f, $"rough aside {env.Sample(aside, SkyEnvironment.SpecularLevels - 1).X}");
        // Each rougher level lowers the peak.
        for (int level = 1; level < SkyEnvironment.SpecularLevels; level++)
            Assert.True(env.Sample(spot, level).X <= env.Sample(spot, level - 1).X + 1e-4f, $"level {level}: {env.Sample(spot, level).X}");
    }

    [Fact]
    public void The_gradient_sky_is_blue_above_ground_below_and_its_diffuse_light_lies_between()
    {
        var sky = new Material(Shader.Find("Skybox/Procedural")!);
        var env = SkyEnvironment.Build(sky, Color.Black);
        var gradient = SkyGradient.Of(sky);
        MathAssert.Near(Linear(gradient.At(1f)), env.Sample(Vector3.UnitY, 0), 0.03f);
        MathAssert.Near(Linear(gradient.At(-1f)), env.Sample(-Vector3.UnitY, 0), 0.03f);
        var up = env.Sample(Vector3.UnitY, SkyEnvironment.DiffuseLevel);
        var down = env.Sample(-Vector3.UnitY, SkyEnvironment.DiffuseLevel);
        // Diffuse light averages the sky around a direction, so looking up gives less blue than
        // the zenith itself and looking down gives more than the ground itself.
        Assert.True(up.Z > down.Z);
        Assert.True(up.Z < env.Sample(Vector3.UnitY, 0).Z);
        Assert.True(down.Z > env.Sample(-Vector3.UnitY, 0).Z);
    }

    [Fact]
    public void Without_a_sky_the_flat_ambient_colour_lights_everything()
    {
        var env = SkyEnvironment.Build(null, new Color(0.5f, 0.5f, 0.5f));
        MathAssert.Near(new Vector3(Color.GammaToLinear(0.5f)), env.Sample(Vector3.UnitX, SkyEnvironment.DiffuseLevel), 2e-3f);
    }

    /// <summary>
    /// The first two cases are the poles, where longitude has no single value. The test therefore
    /// compares directions and not `u` and `v`.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(-0.5f, 0.5f, 0.7f)]
    public void Latitude_longitude_round_trips(float x, float y, float z)
    {
        var d = Vector3.Normalize(new Vector3(x, y, z));
        var (u, v) = SkyEnvironment.ToLatLong(d);
        MathAssert.Near(d, SkyEnvironment.FromLatLong(u, v), 1e-4f);
    }

    private static Vector3 Linear(Color c) => new(Color.GammaToLinear(c.R), Color.GammaToLinear(c.G), Color.GammaToLinear(c.B));
}
