namespace Talven.Engine.Gltf;

/// <summary>KHR_materials_variants: a primitive uses <paramref name="Material"/> under these variants.</summary>
public sealed record GltfVariantMapping(int Material, IReadOnlyList<int> Variants);
