using Talven.Engine;

namespace Talven.Foundation.Models;

/// <summary>
/// A list of shader variants (shader, pass, keywords) to prepare ahead of use. The engine compiles
/// no variants, so the list is kept for warming up and counting only.
/// </summary>
public sealed class ShaderVariantCollection
{
    public readonly record struct ShaderVariant(Shader Shader, string PassName, IReadOnlyList<string> Keywords);

    private readonly List<ShaderVariant> _variants = new();

    public int VariantCount => _variants.Count;

    public IReadOnlyList<ShaderVariant> Variants => _variants;

    public void Clear() => _variants.Clear();

    public bool Add(ShaderVariant variant)
    {
        if (_variants.Any(v => v.Shader == variant.Shader && v.PassName == variant.PassName && v.Keywords.SequenceEqual(variant.Keywords))) return false;
        _variants.Add(variant);
        return true;
    }
}
