namespace Talven.Engine;

/// <summary>How the loaded lightmaps are sampled: light colour only, or colour with a dominant-direction map.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
