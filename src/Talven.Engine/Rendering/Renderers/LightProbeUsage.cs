namespace Talven.Engine;

/// <summary>How a renderer takes light from the scene's light probes.</summary>
public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,

    /// <summary>The probe light comes from the renderer's property block.</summary>
    CustomProvided = 4,
}
