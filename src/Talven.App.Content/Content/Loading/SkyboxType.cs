namespace Talven.Content.Loading;

/// <summary>The kind of sky an environment was saved with.</summary>
public enum SkyboxType
{
    SixSided = 0,
    Cubemap = 1,
    Panoramic = 2,
    Procedural = 3,
}
