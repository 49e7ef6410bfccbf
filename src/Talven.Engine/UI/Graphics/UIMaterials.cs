namespace Talven.Engine.UI;

/// <summary>
/// The UI's shared materials. A graphic without a material draws with the default; the greyscale
/// material draws its colours and textures as their luminance (a withheld or disabled look).
/// </summary>
public static class UIMaterials
{
    public const string GreyscaleShaderName = "UI/Greyscale";

    private static Material? _greyscale;

    static UIMaterials() => StaticResets.Register("Engine.UI.Materials", () => _greyscale = null);

    /// <summary>The greyscale UI material, created on first use.</summary>
    public static Material Greyscale
    {
        get
        {
            if (_greyscale is null || _greyscale.IsDestroyed)
                _greyscale = new Material(Shader.Find(GreyscaleShaderName)!) { Name = "UI Greyscale" };
            return _greyscale;
        }
    }

    /// <summary>Whether a material draws in grey.</summary>
    public static bool IsGreyscale(Material? material) => material is not null && material.Shader.Name == GreyscaleShaderName;

    /// <summary>A colour's luminance as grey, alpha kept (the weights the greyscale shader uses).</summary>
    public static Color ToGrey(Color c)
    {
        float g = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        return new Color(g, g, g, c.A);
    }
}
