namespace Talven.Engine.Gltf;

/// <summary>Puts a model's material-variants control on its root object, for callers that find it there.</summary>
public sealed class GltfMaterialsVariants : Component
{
    public GltfMaterialsVariantsControl? Control { get; set; }

    public int VariantCount => Control?.VariantCount ?? 0;

    public void ApplyVariant(int index) =>
        (Control ?? throw new InvalidOperationException("No material variants are set on this object.")).ApplyVariant(index);
}
