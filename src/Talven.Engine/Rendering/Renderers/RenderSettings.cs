namespace Talven.Engine;

/// <summary>Scene-wide lighting: ambient light, the sky material, the main light's shadows and anti-aliasing.</summary>
public static class RenderSettings
{
    static RenderSettings() => StaticResets.Register("Rendering.RenderSettings", Reset);

    /// <summary>The flat ambient light, used when there is no sky (with a sky, ambient light comes from it).</summary>
    public static Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.28f);

    public static float AmbientIntensity { get; set; } = 1f;

    /// <summary>A material with a "Skybox/..." shader; cameras clearing to the sky draw it, and lit materials are lit and reflect it.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>The main directional light (casts the shadows); when none is set, the brightest active directional light.</summary>
    public static Light? Sun { get; set; }

    /// <summary>Whether the main directional light casts shadows.</summary>
    public static bool Shadows { get; set; } = true;

    /// <summary>The shadow map's width and height in texels.</summary>
    public static int ShadowResolution { get; set; } = 1024;

    /// <summary>How far from the camera shadows reach, in metres.</summary>
    public static float ShadowDistance { get; set; } = 40f;

    /// <summary>Samples per pixel of the window (1 = off); read when the window opens.</summary>
    public static int AntiAliasing { get; set; } = 4;

    private static void Reset()
    {
        AmbientLight = new Color(0.25f, 0.25f, 0.28f);
        AmbientIntensity = 1f;
        Skybox = null;
        Sun = null;
        Shadows = true;
        ShadowResolution = 1024;
        ShadowDistance = 40f;
        AntiAliasing = 4;
    }
}
