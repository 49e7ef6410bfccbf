namespace Talven.Engine;

/// <summary>Scene-wide lighting: ambient light and the sky material.</summary>
public static class RenderSettings
{
    static RenderSettings() => StaticResets.Register("Rendering.RenderSettings", Reset);

    public static Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.28f);

    public static float AmbientIntensity { get; set; } = 1f;

    /// <summary>A material with a "Skybox/..." shader; cameras clearing to the sky draw it.</summary>
    public static Material? Skybox { get; set; }

    public static Light? Sun { get; set; }

    private static void Reset()
    {
        AmbientLight = new Color(0.25f, 0.25f, 0.28f);
        AmbientIntensity = 1f;
        Skybox = null;
        Sun = null;
    }
}
