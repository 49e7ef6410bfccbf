using Talven.Engine;

namespace Talven.Assets;

/// <summary>
/// The see-through materials colliders are drawn with: green for solid colliders, amber for triggers. They draw over
/// the model, since a collider fitted to a part lies on the part's own faces and would otherwise be hidden by them.
/// </summary>
public static class ColliderMaterialAssets
{
    public static readonly Color SolidColor = new(0.1f, 0.85f, 0.25f, 0.4f);
    public static readonly Color TriggerColor = new(1f, 0.7f, 0.1f, 0.4f);

    public static Material Solid() => Make("Collider", SolidColor);

    public static Material Trigger() => Make("Trigger Collider", TriggerColor);

    private static Material Make(string name, Color color)
    {
        var material = new Material(Shader.Find("Unlit/Transparent")!) { Name = name, Color = color };
        material.SetFloat("_ZWrite", 0f);
        material.SetFloat("_ZTest", (float)CompareFunction.Always);
        return material;
    }
}
