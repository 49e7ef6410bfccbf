namespace Talven.Engine.Gltf;

/// <summary>
/// Switches the materials of an instantiated scene between the file's KHR_materials_variants.
/// Slots without a mapping for a variant keep (or return to) their default material.
/// </summary>
public sealed class GltfMaterialsVariantsControl
{
    private readonly IReadOnlyList<string> _names;
    private readonly List<Slot> _slots = new();
    private readonly Func<int, Material> _material;

    internal GltfMaterialsVariantsControl(IReadOnlyList<string> names, Func<int, Material> material)
    {
        _names = names;
        _material = material;
    }

    public int VariantCount => _names.Count;

    /// <summary>The variant last applied, -1 for the defaults.</summary>
    public int CurrentVariant { get; private set; } = -1;

    public string GetVariantName(int index) => _names[index];

    internal void Add(Renderer renderer, int subMesh, Material defaultMaterial, IReadOnlyList<GltfVariantMapping> mappings) =>
        _slots.Add(new Slot(renderer, subMesh, defaultMaterial, mappings));

    internal int SlotCount => _slots.Count;

    public void ApplyVariant(int index)
    {
        if ((uint)index >= (uint)_names.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The model has {_names.Count} material variants.");
        foreach (var slot in _slots)
        {
            var mapping = slot.Mappings.FirstOrDefault(m => m.Variants.Contains(index));
            Set(slot, mapping is null ? slot.Default : _material(mapping.Material));
        }
        CurrentVariant = index;
    }

    public void ApplyDefaults()
    {
        foreach (var slot in _slots) Set(slot, slot.Default);
        CurrentVariant = -1;
    }

    private static void Set(Slot slot, Material material)
    {
        if (slot.Renderer.IsDestroyed) return;
        var materials = slot.Renderer.SharedMaterials;
        if (slot.SubMesh >= materials.Length) return;
        materials[slot.SubMesh] = material;
        slot.Renderer.SharedMaterials = materials;
    }

    private sealed record Slot(Renderer Renderer, int SubMesh, Material Default, IReadOnlyList<GltfVariantMapping> Mappings);
}
