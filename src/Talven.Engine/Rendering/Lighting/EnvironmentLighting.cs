namespace Talven.Engine;

/// <summary>Refreshes the scene's environment light from its sky: the ambient colour follows the sky's colours.</summary>
public static class EnvironmentLighting
{
    /// <summary>The ambient colour from the sky's gradient (horizon weighted, with the zenith and the ground); no sky keeps it.</summary>
    public static void UpdateEnvironment()
    {
        if (RenderSettings.Skybox is not { } sky) return;
        var g = SkyGradient.Of(sky);
        var ambient = g.Horizon * 0.5f + g.Top * 0.25f + g.Bottom * 0.25f;
        ambient.A = 1f;
        RenderSettings.AmbientLight = ambient;
    }
}
