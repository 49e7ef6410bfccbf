using System.Text;

namespace Talven.Engine.RaylibBackend;

/// <summary>Which variant of the surface program draws a surface, and that variant's fragment source.</summary>
internal static class SurfaceVariants
{
    private static readonly (SurfaceVariant Flag, string Define)[] Defines =
    {
        (SurfaceVariant.Lit, "LIT"),
        (SurfaceVariant.SpecularSetup, "SPECULAR_SETUP"),
        (SurfaceVariant.MetallicMap, "METALLIC_MAP"),
        (SurfaceVariant.NormalMap, "NORMAL_MAP"),
        (SurfaceVariant.OcclusionMap, "OCCLUSION_MAP"),
        (SurfaceVariant.EmissionMap, "EMISSION_MAP"),
        (SurfaceVariant.ClearCoat, "CLEARCOAT"),
        (SurfaceVariant.Highlights, "HIGHLIGHTS"),
        (SurfaceVariant.Reflections, "REFLECTIONS"),
        (SurfaceVariant.Shadows, "SHADOWS"),
        (SurfaceVariant.AlphaClip, "ALPHA_CLIP"),
        (SurfaceVariant.BaseMap, "BASE_MAP"),
        (SurfaceVariant.VertexColor, "VERTEX_COLOR"),
        (SurfaceVariant.VertexAmbient, "VERTEX_AMBIENT"),
        (SurfaceVariant.ReflectionLevel, "REFLECTION_LEVEL"),
        (SurfaceVariant.PictureLevel, "PICTURE_LEVEL"),
        (SurfaceVariant.PixelInputs, "PIXEL_INPUTS"),
    };

    /// <summary>
    /// The parts a surface uses; <paramref name="passShadows"/> says whether the pass has a shadow map,
    /// <paramref name="vertexColors"/> whether the mesh drawn has colours of its own.
    /// </summary>
    public static SurfaceVariant Of(in SurfaceParams s, bool passShadows, bool vertexColors = false)
    {
        // Only clipped surfaces discard: a program that may discard cannot write depth before it shades.
        var common = s.Surface == SurfaceType.Cutout || s.Has(SurfaceFeatures.AlphaClip) ? SurfaceVariant.AlphaClip : SurfaceVariant.Unlit;
        // Without a map the base is the white texel: a texture read costs software GL far more than the constant.
        if (s.MainTexture is not null) common |= SurfaceVariant.BaseMap;
        // A mesh without colours is white: fewer values to set up per triangle and to interpolate per pixel.
        if (vertexColors) common |= SurfaceVariant.VertexColor;
        // Unlit surfaces use none of the lit parts.
        if (!s.Lit) return common;
        var v = SurfaceVariant.Lit | common;
        if (s.Has(SurfaceFeatures.SpecularWorkflow)) v |= SurfaceVariant.SpecularSetup;
        if (s.MetallicMap.IsSet) v |= SurfaceVariant.MetallicMap;
        if (s.NormalMap.IsSet) v |= SurfaceVariant.NormalMap;
        if (s.OcclusionMap.IsSet) v |= SurfaceVariant.OcclusionMap;
        if (s.EmissionMap.IsSet) v |= SurfaceVariant.EmissionMap;
        if (s.ClearCoat > 0f) v |= SurfaceVariant.ClearCoat;
        if (s.Has(SurfaceFeatures.SpecularHighlights)) v |= SurfaceVariant.Highlights;
        if (s.Has(SurfaceFeatures.EnvironmentReflections)) v |= SurfaceVariant.Reflections;
        if (passShadows && s.Has(SurfaceFeatures.ReceiveShadows)) v |= SurfaceVariant.Shadows;
        // The sky's diffuse light follows the vertex normal unless a normal map bends it per pixel or a face may be
        // seen from behind (its pixels turn the normal round).
        if (!s.NormalMap.IsSet && s.Cull == CullMode.Back) v |= SurfaceVariant.VertexAmbient;
        return v;
    }

    /// <summary>The fragment source of a variant: the version line, its defines, the environment's sampling, then the shared body.</summary>
    public static string FragmentSource(SurfaceVariant variant) => Source(variant, RaylibShaders.Fragment);

    /// <summary>The vertex source of a variant, laid out as its fragment source.</summary>
    public static string VertexSource(SurfaceVariant variant) => Source(variant, RaylibShaders.Vertex);

    private static string Source(SurfaceVariant variant, string body)
    {
        var sb = new StringBuilder(RaylibShaders.SourceVersion);
        foreach (var (flag, define) in Defines)
            if ((variant & flag) != 0) sb.Append("#define ").Append(define).Append('\n');
        return sb.Append(RaylibShaders.EnvironmentSampling).Append(body).ToString();
    }
}
