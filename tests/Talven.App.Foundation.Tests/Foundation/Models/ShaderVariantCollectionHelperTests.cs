/*
 * Checks how keyword combinations are built and which of them end up as shader variants.
 * Combinations is tested directly; the component is tested by setting its fields on an inactive
 * object and activating it, which fills the collection. The collection is then read back by pass
 * and keyword order.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Models;

namespace Talven.Tests.Foundation.Models;

public class ShaderVariantCollectionHelperTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Combinations_come_tail_first_with_the_head_appended()
    {
        // Each keyword opens a group: itself alone, then itself in front of each combination made
        // so far. With a and b done, c gives "c", "c a", "c b", "c b a", so three keywords make
        // 2^3 - 1 = 7.
        var combos = ShaderVariantCollectionHelper.Combinations(new[] { "a", "b", "c" }).Select(c => string.Join(" ", c));
        Assert.Equal(new[] { "a", "b", "b a", "c", "c a", "c b", "c b a" }, combos);
        Assert.Empty(ShaderVariantCollectionHelper.Combinations(Array.Empty<string>()));
    }

    [Fact]
    public void Enabling_fills_the_collection_without_useless_variants()
    {
        GltfShaders.EnsureRegistered();
        var shader = Shader.Find("TalvenXR/glTF/Lit")!;
        var collection = new ShaderVariantCollection();
        var so = new SceneObject("Variants");
        // The object stays inactive until the fields are set, because enabling is what reads them.
        so.SetActive(false);
        var helper = so.AddComponent<ShaderVariantCollectionHelper>();
        helper._shader = shader;
        helper._shaderVariantCollection = collection;
        helper._keywords = "_CLEARCOAT _CLEARCOATMAP  _CLEARCOAT _ALPHATEST_ON";
        so.SetActive(true);

        // [C], [M], [M C]x, [A], [A C], [A M], [A M C]x, plus the shadow caster
        var main = collection.Variants.Where(v => v.PassName != "ShadowCaster").Select(v => string.Join(" ", v.Keywords)).ToList();
        Assert.Equal(new[] { "_CLEARCOAT", "_CLEARCOATMAP", "_ALPHATEST_ON", "_ALPHATEST_ON _CLEARCOAT", "_ALPHATEST_ON _CLEARCOATMAP" }, main);
        Assert.Equal(6, collection.VariantCount);
        Assert.Contains("TalvenXR/glTF/Lit Variants: 6", _log.Infos);

        // Enabling again replaces the earlier variants. Premultiply is kept only beside the
        // transparent keyword, and alpha test is not paired with either.
        helper._keywords = "_ALPHAPREMULTIPLY_ON _SURFACE_TYPE_TRANSPARENT _ALPHATEST_ON";
        so.SetActive(false);
        so.SetActive(true);
        var again = collection.Variants.Where(v => v.PassName != "ShadowCaster").Select(v => string.Join(" ", v.Keywords)).ToList();
        Assert.Equal(new[] { "_SURFACE_TYPE_TRANSPARENT", "_SURFACE_TYPE_TRANSPARENT _ALPHAPREMULTIPLY_ON", "_ALPHATEST_ON" }, again);
    }
}
