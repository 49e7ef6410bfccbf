/*
 * Checks the path from a material to its shader source: SurfaceResolver reads the material,
 * SurfaceVariants.Of turns the result into a set of flags, and FragmentSource and VertexSource
 * write those flags as defines ahead of the program. The table sets up one material a row and
 * names the exact flags expected, so a part too many fails just as a missing one does. Two further
 * inputs do not come from the material: whether the pass has a shadow map, and whether the mesh
 * has vertex colours. The last test ties the flags to the shader text itself.
 */
using Talven.Engine;
using Talven.Engine.RaylibBackend;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering.Raylib;

/// <summary>Which compiled variant of the window's surface program draws a material, and that variant's source.</summary>
public class SurfaceVariantTests : EngineTestBase
{
    /// <summary>
    /// What a lit material without maps gets in a pass with shadows. The rows add flags to it or
    /// take them away, and as &amp; binds tighter than |, Plain &amp; ~A | B means Plain without A,
    /// then with B.
    /// </summary>
    private const SurfaceVariant Plain = SurfaceVariant.Lit | SurfaceVariant.Highlights | SurfaceVariant.Reflections | SurfaceVariant.Shadows
        | SurfaceVariant.VertexAmbient;

    /// <summary>
    /// The rows depend on whether a map is set and not on its texels, so an unpainted one will do.
    /// </summary>
    private static Texture2D Map() => new(4, 4);

    // Expected variants as numbers: the variant type is the back end's own.
    public static TheoryData<string, string, Action<Material>, int> Cases => new()
    {
        { "plain standard", "Standard", _ => { }, (int)Plain },
        { "unlit", "Unlit/Texture", _ => { }, (int)SurfaceVariant.Unlit },
        { "unlit ignores lit maps", "Unlit/Texture", m => m.SetTexture("_BumpMap", Map()), (int)SurfaceVariant.Unlit },
        { "classic normal map", "Standard", m => m.SetTexture("_BumpMap", Map()), (int)(Plain & ~SurfaceVariant.VertexAmbient | SurfaceVariant.NormalMap) },
        { "pipeline normal map without its keyword", "Universal Render Pipeline/Lit", m => m.SetTexture("_BumpMap", Map()), (int)Plain },
        {
            "pipeline normal map with its keyword", "Universal Render Pipeline/Lit",
            m => { m.SetTexture("_BumpMap", Map()); m.EnableKeyword("_NORMALMAP"); }, (int)(Plain & ~SurfaceVariant.VertexAmbient | SurfaceVariant.NormalMap)
        },
        { "base map", "Standard", m => m.SetTexture("_MainTex", Map()), (int)(Plain | SurfaceVariant.BaseMap) },
        { "unlit with its texture", "Unlit/Texture", m => m.SetTexture("_MainTex", Map()), (int)SurfaceVariant.BaseMap },
        { "metallic map", "Standard", m => m.SetTexture("_MetallicGlossMap", Map()), (int)(Plain | SurfaceVariant.MetallicMap) },
        { "occlusion map", "Standard", m => m.SetTexture("_OcclusionMap", Map()), (int)(Plain | SurfaceVariant.OcclusionMap) },
        {
            "emission map", "Standard", m => { m.EnableKeyword("_EMISSION"); m.SetTexture("_EmissionMap", Map()); },
            (int)(Plain | SurfaceVariant.EmissionMap)
        },
        { "emission colour alone", "Standard", m => { m.EnableKeyword("_EMISSION"); m.SetColor("_EmissionColor", Color.Red); }, (int)Plain },
        {
            "specular workflow", "Universal Render Pipeline/Lit", m => { m.SetFloat("_WorkflowMode", 0); m.EnableKeyword("_SPECULAR_SETUP"); },
            (int)(Plain | SurfaceVariant.SpecularSetup)
        },
        {
            "clear coat", "Universal Render Pipeline/Lit", m => { m.EnableKeyword("_CLEARCOAT"); m.SetFloat("_ClearCoatMask", 0.7f); },
            (int)(Plain | SurfaceVariant.ClearCoat)
        },
        { "clear coat of strength 0", "Universal Render Pipeline/Lit", m => { m.EnableKeyword("_CLEARCOAT"); m.SetFloat("_ClearCoatMask", 0f); }, (int)Plain },
        { "highlights off", "Universal Render Pipeline/Lit", m => m.SetFloat("_SpecularHighlights", 0), (int)(Plain & ~SurfaceVariant.Highlights) },
        { "reflections off", "Universal Render Pipeline/Lit", m => m.SetFloat("_EnvironmentReflections", 0), (int)(Plain & ~SurfaceVariant.Reflections) },
        { "cut-out", "Standard", m => m.EnableKeyword("_ALPHATEST_ON"), (int)(Plain | SurfaceVariant.AlphaClip) },
        { "unlit cut-out", "Unlit/Texture", m => m.EnableKeyword("_ALPHATEST_ON"), (int)SurfaceVariant.AlphaClip },
        // A blended surface drops its faint texels only when asked to: a world panel that writes depth where it is drawn.
        { "blended", "UI/Default", _ => { }, (int)SurfaceVariant.Unlit },
        { "blended and clipped", "UI/Default", m => m.SetFloat("_AlphaClip", 1), (int)SurfaceVariant.AlphaClip },
        { "lit blended and clipped", "Transparent/Diffuse", m => m.SetFloat("_AlphaClip", 1), (int)(Plain | SurfaceVariant.AlphaClip) },
        // Faces seen from behind turn their normal per pixel: their sky light cannot come from the vertices.
        { "two-sided", "Universal Render Pipeline/Lit", m => m.SetFloat("_Cull", 0), (int)(Plain & ~SurfaceVariant.VertexAmbient) },
        { "front faces culled", "Universal Render Pipeline/Lit", m => m.SetFloat("_Cull", 1), (int)(Plain & ~SurfaceVariant.VertexAmbient) },
        { "receives no shadows", "Universal Render Pipeline/Lit", m => m.SetFloat("_ReceiveShadows", 0), (int)(Plain & ~SurfaceVariant.Shadows) },
    };

    /// <summary>
    /// Setup runs before Resolve, so the resolved surface sees the finished material. The pass has
    /// shadows in all rows: where the Shadows flag is missing, the material itself refused them or
    /// is unlit. A lit row that loses VertexAmbient has a normal that changes per pixel, from a
    /// normal map or from faces seen from behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_surface_compiles_in_only_the_parts_it_uses(string _, string shader, Action<Material> setup, int expected)
    {
        var m = new Material(Shader.Find(shader)!);
        setup(m);
        Assert.Equal((SurfaceVariant)expected, SurfaceVariants.Of(SurfaceResolver.Resolve(m), passShadows: true));
    }

    /// <summary>
    /// Vertex colours belong to the mesh, so the caller passes them in and the material has no say.
    /// The flag is added to lit and unlit surfaces alike and changes no other part.
    /// </summary>
    [Theory]
    [InlineData("Standard", (int)Plain)]
    [InlineData("Unlit/Texture", (int)SurfaceVariant.Unlit)]
    public void Only_a_mesh_with_colours_of_its_own_reads_them(string shader, int plain)
    {
        // One resolved surface serves both calls, which shows that the difference comes from the
        // argument alone.
        var s = SurfaceResolver.Resolve(new Material(Shader.Find(shader)!));
        Assert.Equal((SurfaceVariant)plain | SurfaceVariant.VertexColor, SurfaceVariants.Of(s, passShadows: true, vertexColors: true));
        Assert.Equal((SurfaceVariant)plain, SurfaceVariants.Of(s, passShadows: true, vertexColors: false));
    }

    [Fact]
    public void A_pass_without_a_shadow_map_draws_no_shadow_part()
    {
        var s = SurfaceResolver.Resolve(new Material(Shader.Find("Standard")!));
        // The material still receives shadows; the pass alone takes the part out, so that the
        // program does not sample a map that is not there.
        Assert.Equal(Plain & ~SurfaceVariant.Shadows, SurfaceVariants.Of(s, passShadows: false));
    }

    /// <summary>
    /// Guards against a flag and the shader drifting apart: a flag without a define, or a define
    /// the shader does not test, would compile a variant that looks the same as the one without it.
    /// </summary>
    [Fact]
    public void Each_part_is_a_define_the_program_tests_and_only_a_variant_s_parts_are_defined()
    {
        // Unlit stands for no part at all and has no define. The count below expects one define
        // for each other named value, so a named combination of flags would have to be left out
        // here as well.
        var parts = Enum.GetValues<SurfaceVariant>().Where(v => v != SurfaceVariant.Unlit).ToArray();
        // All flags together, so that a single source carries each define there is.
        var every = parts.Aggregate(SurfaceVariant.Unlit, (a, b) => a | b);
        // The prefix "#define " is eight characters long; what follows it is the name.
        var defines = SurfaceVariants.FragmentSource(every).Split('\n').Where(l => l.StartsWith("#define ")).Select(l => l[8..]).ToArray();
        // Counting distinct names also catches two flags that write the same define.
        Assert.Equal(parts.Length, defines.Distinct().Count());
        // Accepts #ifdef, #ifndef and defined(...), also as a later term of a longer condition.
        // The word boundary keeps a name from passing because a longer one begins with it.
        foreach (var d in defines)
            Assert.Matches($@"#(ifn?def|if defined\() ?{d}\b|defined\({d}\)", RaylibShaders.Fragment);
        // The vertex stage hands the fragment stage the sky's light only where both are told to.
        Assert.Matches(@"#ifdef VERTEX_AMBIENT\s+(//.*\s+)?out vec3 fragIrradiance;", RaylibShaders.Vertex);
        // The stages are linked by name, so this input needs the same name, type and condition as
        // the vertex stage's output; declared on one side only, it would fail to link or go
        // unused.
        Assert.Matches(@"#ifdef VERTEX_AMBIENT\s+in vec3 fragIrradiance;", RaylibShaders.Fragment);
        // The define must reach the vertex source as well, or the fragment stage would wait for a
        // value that is never written.
        Assert.Contains("#define VERTEX_AMBIENT\n", SurfaceVariants.VertexSource(SurfaceVariant.Lit | SurfaceVariant.VertexAmbient));

        var source = SurfaceVariants.FragmentSource(SurfaceVariant.Lit | SurfaceVariant.NormalMap);
        // GLSL wants the version before any other statement, so the defines have to go in after
        // that line and not at the very top.
        Assert.StartsWith("#version 330\n", source);
        // The comparison is ordered and complete: LIT comes before NORMAL_MAP, and no other line
        // of the source may begin with a define.
        Assert.Equal(new[] { "LIT", "NORMAL_MAP" }, source.Split('\n').Where(l => l.StartsWith("#define ")).Select(l => l[8..]));
    }
}
