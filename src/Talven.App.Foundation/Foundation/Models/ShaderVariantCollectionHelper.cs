using Talven.Engine;

namespace Talven.Foundation.Models;

/// <summary>Fills a variant collection with every useful keyword combination of a shader.</summary>
public class ShaderVariantCollectionHelper : Component
{
    private const string ShadowCasterPass = "ShadowCaster";
    private const string MainPass = "UniversalForward";

    [SerializeField] internal Shader? _shader;
    [SerializeField] internal ShaderVariantCollection? _shaderVariantCollection;
    [SerializeField] internal string _keywords = "";

    protected override void OnEnable()
    {
        if (_shader == null || _shaderVariantCollection is null) return;
        _shaderVariantCollection.Clear();
        _shaderVariantCollection.Add(new ShaderVariantCollection.ShaderVariant(_shader, ShadowCasterPass, Array.Empty<string>()));

        var keywords = _keywords.Split(' ', StringSplitOptions.RemoveEmptyEntries).Distinct().ToList();
        foreach (var combination in Combinations(keywords))
        {
            if (Skip(combination)) continue;
            Log.Info(_shader.Name + ": " + string.Join(" ", combination));
            _shaderVariantCollection.Add(new ShaderVariantCollection.ShaderVariant(_shader, MainPass, combination));
        }
        Log.Info(string.Format("{0} Variants: {1}", _shader.Name, _shaderVariantCollection.VariantCount));
    }

    /// <summary>
    /// Every non-empty combination: [k1], then for each combination t of the tail, t and t followed by k1.
    /// For [a, b, c]: [a], [b], [b, a], [c], [c, a], [c, b], [c, b, a].
    /// </summary>
    public static List<List<string>> Combinations(IReadOnlyList<string> keywords)
    {
        var result = new List<List<string>>();
        if (keywords.Count == 0) return result;
        var head = keywords[0];
        result.Add(new List<string> { head });
        foreach (var tail in Combinations(keywords.Skip(1).ToList()))
        {
            result.Add(tail);
            result.Add(new List<string>(tail) { head });
        }
        return result;
    }

    private static bool Skip(List<string> combination) =>
        (combination.Contains("_CLEARCOAT") && combination.Contains("_CLEARCOATMAP"))
        || (combination.Contains("_ALPHAPREMULTIPLY_ON") && !combination.Contains("_SURFACE_TYPE_TRANSPARENT"))
        || (combination.Contains("_ALPHATEST_ON") && combination.Contains("_SURFACE_TYPE_TRANSPARENT"));
}
