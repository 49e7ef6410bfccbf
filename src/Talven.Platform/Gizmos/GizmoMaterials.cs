using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>
/// One flat, see-through material per handle colour, drawn without depth test in the overlay queue so
/// handles stay over the scene. Made on first use of a colour; a frame after that allocates nothing.
/// </summary>
internal static class GizmoMaterials
{
    private static readonly Dictionary<Color, Material> ByColor = new();

    static GizmoMaterials() => StaticResets.Register("Gizmos.Materials", ByColor.Clear);

    public static Material For(Color color)
    {
        if (ByColor.TryGetValue(color, out var m) && !m.IsDestroyed) return m;
        m = new Material(Shader.Find("Unlit/Transparent")!) { Name = "Gizmo Handle", Color = color, RenderQueue = RenderQueue.Overlay };
        m.SetInt("_ZTest", (int)CompareFunction.Always);
        m.SetFloat("_ZWrite", 0f);
        m.SetFloat("_Cull", (float)CullMode.Off);
        ByColor[color] = m;
        return m;
    }
}
