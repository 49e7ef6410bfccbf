/*
 * Checks the reflection levels against sums worked out here by hand. A small synthetic sky gives
 * one byte array with its levels stacked one after another, and the tests slice level n out at n *
 * LevelBytes. One test mixes neighbouring levels, another folds a level into the octahedral
 * picture and looks random directions up in both layouts, and a third asks for levels off either
 * end. The last goes from a material to its single roughness, or null, and on to the level that
 * roughness reads.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.RaylibBackend;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering.Raylib;

/// <summary>The sky's reflection mixed for one roughness, which a surface of one roughness reads in place of two levels.</summary>
public class ReflectionLevelsTests : EngineTestBase
{
    /// <summary>
    /// Four bytes a texel; as each level has this same size, a level's number times this is its
    /// offset in the environment's bytes.
    /// </summary>
    private const int LevelBytes = SkyEnvironment.Width * SkyEnvironment.LevelHeight * 4;

    // A sky bright above and dark below, with a warm band towards +X: every level differs from the next.
    private static byte[] Environment() =>
        SkyEnvironment.Build(d => new Vector3(0.05f + 0.9f * MathF.Max(d.Y, 0f) + 0.6f * MathF.Max(d.X, 0f), 0.2f + 0.5f * MathF.Max(d.Y, 0f), 0.1f))
            .Texture.GetRawTextureData();

    /// <summary>
    /// The bytes are gamma-encoded, so light can only be added or weighted after this; averaging
    /// the bytes themselves would give another colour.
    /// </summary>
    private static float Decode(byte b) => Color.GammaToLinear(b / 255f);

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(3.2f)]
    [InlineData(4f)]
    public void A_level_between_two_mixes_them_in_linear_light_where_it_falls(float level)
    {
        var env = Environment();
        var mixed = new byte[LevelBytes];
        ReflectionLevels.Mix(env, level, mixed);
        // Level 4 has no fraction to mix, and the cap keeps the upper index among the specular
        // levels.
        int lower = (int)MathF.Floor(level), upper = Math.Min(lower + 1, SkyEnvironment.SpecularLevels - 1);
        float w = level - lower;
        float worst = 0f;
        for (int i = 0; i < LevelBytes; i++)
        {
            // Alpha is no light and takes no part in the mix: it must be 255 in each texel.
            if (i % 4 == 3)
            {
                Assert.Equal(255, mixed[i]);
                continue;
            }
            // Level 3.2, for instance, takes 0.8 of level 3 and 0.2 of level 4.
            float expected = Decode(env[lower * LevelBytes + i]) * (1f - w) + Decode(env[upper * LevelBytes + i]) * w;
            // Within one step of the 8-bit encoding around the expected light.
            float step = MathF.Max(Decode((byte)Math.Min(mixed[i] + 1, 255)) - Decode(mixed[i]), Decode(mixed[i]) - Decode((byte)Math.Max(mixed[i] - 1, 0)));
            // Dividing by the step turns the error into encoding steps, which mean the same in
            // dark and bright texels; the small floor keeps the division from zero.
            worst = MathF.Max(worst, MathF.Abs(Decode(mixed[i]) - expected) / MathF.Max(step, 1e-6f));
        }
        // Rounding to the nearest byte leaves at most half a step; the extra thousandth allows for
        // float error.
        Assert.True(worst <= 0.5f + 1e-3f, $"a texel is {worst:F2} encoding steps from the mix");
        // A whole level has nothing to mix, so its bytes must come through unchanged, with no loss
        // from decoding and encoding again.
        if (w == 0f) Assert.Equal(env.AsSpan(lower * LevelBytes, LevelBytes).ToArray(), mixed);
    }

    // Where the surface program looks a direction up in the octahedral picture.
    private static (float U, float V) Encode(Vector3 d)
    {
        // Dividing by the sum of the absolute parts puts the direction on an octahedron, whose
        // upper half fills the inner diamond of the picture.
        float l1 = MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z);
        float x = d.X / l1, z = d.Z / l1;
        // The lower half folds outward over the diamond's edges: straight down, x = z = 0, becomes
        // (1, 1), a corner. Both right-hand sides need the old x and z, which the tuple assignment
        // gives them.
        if (d.Y < 0f) (x, z) = ((1f - MathF.Abs(z)) * (x >= 0f ? 1f : -1f), (1f - MathF.Abs(x)) * (z >= 0f ? 1f : -1f));
        return (x * 0.5f + 0.5f, z * 0.5f + 0.5f);
    }

    [Fact]
    public void The_program_s_look_up_of_a_direction_finds_the_texel_that_holds_the_sky_there()
    {
        var env = Environment();
        var level = env.AsSpan(0, LevelBytes).ToArray();
        var folded = new byte[ReflectionLevels.Size * ReflectionLevels.Size * 4];
        ReflectionLevels.Fold(level, folded);
        // The fixed seed gives the same directions on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int k = 0; k < 500; k++)
        {
            var d = Vector3.Normalize(new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f));
            var (u, v) = Encode(d);
            var back = ReflectionLevels.Unfold(u, v);
            // Encode here and Unfold must be inverses, or the picture would be filled for other
            // directions than the program reads.
            Assert.True(Vector3.Distance(d, back) < 1e-4f, $"{d} came back as {back}");
            // A coordinate of exactly 1 would give the index Size, one past the last texel, hence
            // the clamp.
            int i = Math.Clamp((int)(u * ReflectionLevels.Size), 0, ReflectionLevels.Size - 1);
            int j = Math.Clamp((int)(v * ReflectionLevels.Size), 0, ReflectionLevels.Size - 1);
            var (lu, lv) = SkyEnvironment.ToLatLong(d);
            int x = Math.Clamp((int)(lu * SkyEnvironment.Width), 0, SkyEnvironment.Width - 1);
            int y = Math.Clamp((int)(lv * SkyEnvironment.LevelHeight), 0, SkyEnvironment.LevelHeight - 1);
            // Neighbouring texels of either picture differ by a few steps on this sky.
            for (int c = 0; c < 3; c++)
                Assert.InRange(folded[(j * ReflectionLevels.Size + i) * 4 + c] - level[(y * SkyEnvironment.Width + x) * 4 + c], -24, 24);
        }
        // Straight up is the middle, straight down every corner.
        Assert.True(Vector3.Distance(Vector3.UnitY, ReflectionLevels.Unfold(0.5f, 0.5f)) < 1e-5f);
        // One corner stands for the four here: the fold sends them all to the same direction.
        Assert.True(Vector3.Distance(-Vector3.UnitY, ReflectionLevels.Unfold(0f, 1f)) < 1e-5f);
    }

    [Fact]
    public void Levels_outside_the_specular_ones_take_the_nearest_and_never_the_diffuse_level()
    {
        var env = Environment();
        var below = new byte[LevelBytes];
        var above = new byte[LevelBytes];
        ReflectionLevels.Mix(env, -1f, below);
        ReflectionLevels.Mix(env, 9f, above);
        Assert.Equal(env.AsSpan(0, LevelBytes).ToArray(), below);
        // The offset is that of the last specular level, so a level of 9 must not read the bytes
        // beyond it.
        Assert.Equal(env.AsSpan((SkyEnvironment.SpecularLevels - 1) * LevelBytes, LevelBytes).ToArray(), above);
    }

    /// <summary>
    /// Each row's last value is the expected roughness, one minus the smoothness: 0.2 gives 0.8.
    /// Null means that a texture sets the smoothness pixel by pixel, so no single level can serve
    /// the surface.
    /// </summary>
    public static TheoryData<string, Action<Material>, float?> Roughness => new()
    {
        { "plain", m => m.SetFloat("_Glossiness", 0.2f), 0.8f },
        { "mirror smooth, kept off the sharpest lobe", m => m.SetFloat("_Glossiness", 1f), 0.045f },
        { "metallic map", m => { m.SetFloat("_Glossiness", 0.2f); m.SetTexture("_MetallicGlossMap", new Texture2D(4, 4)); }, null },
        { "smoothness from the base's alpha", m => { m.SetFloat("_Glossiness", 0.2f); m.SetFloat("_SmoothnessTextureChannel", 1f); }, null },
    };

    [Theory]
    [MemberData(nameof(Roughness))]
    public void Only_a_roughness_the_same_at_every_pixel_reads_one_mixed_level(string _, Action<Material> setup, float? expected)
    {
        var m = new Material(Shader.Find("Standard")!);
        setup(m);
        var roughness = ReflectionLevels.UniformRoughness(SurfaceResolver.Resolve(m));
        if (expected is null) Assert.Null(roughness);
        else Assert.Equal(expected.Value, roughness!.Value, 4);
        // The program places a roughness among the specular levels by a quarter each.
        if (roughness is { } r) Assert.Equal(r * (SkyEnvironment.SpecularLevels - 1), ReflectionLevels.LevelOf(r), 5);
    }
}
