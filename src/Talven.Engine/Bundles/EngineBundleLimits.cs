namespace Talven.Engine;

/// <summary>How much a bundle's archive may make the reader hold: a small archive can inflate to far more than its size.</summary>
public sealed record EngineBundleLimits(long MaxEntryBytes, long MaxTotalBytes, long MaxManifestBytes, long MaxPictureBytes = EngineBundleLimits.DefaultPictureBytes,
    int MaxObjects = EngineBundleLimits.DefaultObjects)
{
    /// <summary>Objects and components the scenes may place: a few bytes of manifest each, and each a scene object when built.</summary>
    public const int DefaultObjects = 100_000;

    /// <summary>1 GiB of decoded pictures (RGBA, the models' textures with their mipmaps): a picture of a few KB can name 256 MiB of pixels.</summary>
    public const long DefaultPictureBytes = 1024L * 1024 * 1024;

    /// <summary>256 MiB a model or image, 1 GiB in all, 16 MiB of manifest, 1 GiB of decoded pictures, 100,000 objects and components.</summary>
    public static EngineBundleLimits Default { get; } = new(256L * 1024 * 1024, 1024L * 1024 * 1024, 16L * 1024 * 1024);
}
