using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Turns a material's named properties and keywords into drawing parameters. The conventions of
/// both property families are understood: "_Mode" (0 opaque, 1 cut-out, 2 fade, 3 transparent),
/// "_Surface" (1 transparent) with "_AlphaClip" and "_Blend" (2 additive), explicit "_SrcBlend" /
/// "_DstBlend" factors, the alpha keywords, "_Cull", "_ZWrite", "_Cutoff" and "_EmissionColor".
/// </summary>
public static class SurfaceResolver
{
    private static readonly int Mode = Shader.PropertyToID("_Mode");
    private static readonly int SurfaceId = Shader.PropertyToID("_Surface");
    private static readonly int AlphaClip = Shader.PropertyToID("_AlphaClip");
    private static readonly int Blend = Shader.PropertyToID("_Blend");
    private static readonly int SrcBlend = Shader.PropertyToID("_SrcBlend");
    private static readonly int DstBlend = Shader.PropertyToID("_DstBlend");
    private static readonly int Cutoff = Shader.PropertyToID("_Cutoff");
    private static readonly int Cull = Shader.PropertyToID("_Cull");
    private static readonly int ZWrite = Shader.PropertyToID("_ZWrite");
    private static readonly int Emission = Shader.PropertyToID("_EmissionColor");
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int BaseMapId = Shader.PropertyToID("_BaseMap");
    private static readonly int Glossiness = Shader.PropertyToID("_Glossiness");
    private static readonly int Smoothness = Shader.PropertyToID("_Smoothness");
    private static readonly int Metallic = Shader.PropertyToID("_Metallic");
    private static readonly int WorkflowMode = Shader.PropertyToID("_WorkflowMode");

    public static SurfaceParams Resolve(Material material, MaterialPropertyBlock? block = null)
    {
        var shader = material.Shader;
        var sheet = material.Sheet;
        var surface = shader.Surface;

        if (sheet.TryGet(Mode, out var mode))
            surface = (int)mode.X switch { 1 => SurfaceType.Cutout, 2 or 3 => SurfaceType.Transparent, _ => SurfaceType.Opaque };
        if (sheet.TryGet(SurfaceId, out var s))
            surface = s.X >= 0.5f ? SurfaceType.Transparent : surface is SurfaceType.Transparent or SurfaceType.Additive ? SurfaceType.Opaque : surface;
        if (surface == SurfaceType.Transparent && sheet.TryGet(Blend, out var blend) && (int)blend.X == 2) surface = SurfaceType.Additive;
        if (sheet.TryGet(SrcBlend, out var src) && sheet.TryGet(DstBlend, out var dst))
        {
            int sf = (int)src.X, df = (int)dst.X;
            if (sf == 1 && df == 1) surface = SurfaceType.Additive;
            else if (df == 10) surface = SurfaceType.Transparent;
            else if (sf == 1 && df == 0 && surface is SurfaceType.Transparent or SurfaceType.Additive) surface = SurfaceType.Opaque;
        }
        if (material.IsKeywordEnabled("_ALPHABLEND_ON") || material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") || material.IsKeywordEnabled("_SURFACE_TYPE_TRANSPARENT"))
            surface = SurfaceType.Transparent;
        bool clip = material.IsKeywordEnabled("_ALPHATEST_ON") || (sheet.TryGet(AlphaClip, out var ac) && ac.X >= 0.5f);
        if (clip && surface == SurfaceType.Opaque) surface = SurfaceType.Cutout;

        var color = Pick(block, material, shader.ColorProperty, ColorId, BaseColorId);
        var tex = PickTexture(block, material, shader.MainTextureProperty, MainTexId, BaseMapId);
        var st = material.GetTextureST(shader.MainTextureProperty);

        var cull = (CullMode)Math.Clamp((int)material.GetFloat(Cull), 0, 2);
        if (!material.HasProperty("_Cull")) cull = CullMode.Back;
        bool zwrite = sheet.TryGet(ZWrite, out var zw) ? zw.X >= 0.5f : surface is SurfaceType.Opaque or SurfaceType.Cutout;

        Color emission = Color.Black;
        if (material.IsKeywordEnabled("_EMISSION") || sheet.Has(Emission)) emission = material.GetColor(Emission);
        if (block is not null && block.Sheet.TryGet(Emission, out var be)) emission = be;

        return new SurfaceParams(shader.Kind, color, tex, st, surface, material.GetFloat(Cutoff), cull, zwrite, emission, material.RenderQueue,
            ResolveSmoothness(material), Math.Clamp(material.GetFloat(Metallic), 0f, 1f));
    }

    /// <summary>The shader tag that says how a shader kind reads its smoothness property.</summary>
    public const string SmoothnessTag = "SmoothnessReads";

    /// <summary>
    /// How glossy the surface is (0 rough, 1 mirror-like). "_Glossiness" where the shader declares it,
    /// else "_Smoothness". A shader tagged <see cref="SmoothnessTag"/> "Roughness" holds a roughness
    /// there; "RoughnessUnlessSpecularWorkflow" does so unless "_WorkflowMode" is 0.
    /// </summary>
    public static float ResolveSmoothness(Material material)
    {
        var shader = material.Shader;
        float value = shader.HasProperty("_Glossiness") ? material.GetFloat(Glossiness) : material.GetFloat(Smoothness);
        bool roughness = shader.Tags.TryGetValue(SmoothnessTag, out var reads) && (reads == "Roughness"
            || (reads == "RoughnessUnlessSpecularWorkflow" && (int)material.GetFloat(WorkflowMode) != 0));
        return Math.Clamp(roughness ? 1f - value : value, 0f, 1f);
    }

    private static Color Pick(MaterialPropertyBlock? block, Material m, string name, int a, int b)
    {
        int id = Shader.PropertyToID(name);
        if (block is not null)
        {
            if (block.Sheet.TryGet(id, out var v)) return v;
            if (block.Sheet.TryGet(a, out v) || block.Sheet.TryGet(b, out v)) return v;
        }
        return m.GetColor(id);
    }

    private static Texture? PickTexture(MaterialPropertyBlock? block, Material m, string name, int a, int b)
    {
        int id = Shader.PropertyToID(name);
        if (block is not null)
        {
            if (block.Sheet.Textures.TryGetValue(id, out var t) || block.Sheet.Textures.TryGetValue(a, out t) || block.Sheet.Textures.TryGetValue(b, out t))
                return t is null || t.IsDestroyed ? null : t;
        }
        return m.GetTexture(id);
    }

    internal static Vector4 IdentityST => new(1, 1, 0, 0);
}
